using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;
using Pelagrin.Server.Storage;

namespace Pelagrin.Server.Rules;

/// <summary>Sign-in of the four kinds, e-mail codes and registration.</summary>
public static partial class Accounts
{
    public const int Facebook = 2, Google = 3, Mail = 4, Device = 5;

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]{1,64}@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)*\.[A-Za-z]{2,24}$")]
    private static partial Regex MailPattern();

    // The two checks every device sign-in makes are plain character tests: the game runs this server in its own
    // process, and the pattern engine would be loaded (about a megabyte) for them alone.
    private static bool IsMachineCode(string text) =>
        text.Length is >= 1 and <= 128 && text.AsSpan().IndexOfAnyExcept(MachineCodeChars) < 0;

    private static readonly SearchValues<char> MachineCodeChars =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789._:-");

    private static bool IsSecret(string text) =>
        text.Length == 64 && text.AsSpan().IndexOfAnyExcept(SecretChars) < 0;

    private static readonly SearchValues<char> SecretChars = SearchValues.Create("0123456789ABCDEF");

    public static bool IsMailAddress(string text) => text.Length <= 254 && MailPattern().IsMatch(text);

    private static string MachineCode(Payload p)
    {
        var code = p.Text(FieldNames.MachineCode, 128);
        if (!IsMachineCode(code)) throw ApiRefusal.BadRequest("BAD_MACHINE_CODE");
        return code;
    }

    public static async Task<JsonNode> Login(ApiCall call)
    {
        var kind = call.P.Int(FieldNames.LoginType);
        if (kind == Mail) return await MailLogin(call).ConfigureAwait(false);
        // A provider's token is checked before the transaction: its keys may have to be fetched first.
        var user = kind switch
        {
            Facebook => await FacebookUser(call).ConfigureAwait(false),
            Google => await GoogleUser(call).ConfigureAwait(false),
            _ => null,
        };
        return await call.Step(ctx =>
        {
            var machine = MachineCode(ctx.P);
            long rid;
            string? secret = null;
            switch (kind)
            {
                case Device:
                    var presented = AccessToken(ctx.P);
                    rid = FindOrCreate(ctx, Device, machine, machine);
                    secret = ProveDevice(ctx, rid, presented);
                    break;
                case Facebook:
                    rid = FindOrCreate(ctx, Facebook, user!, machine);
                    ctx.P.Text(FieldNames.GameUnionId, 32);
                    break;
                case Google:
                    rid = FindOrCreate(ctx, Google, user!, machine);
                    break;
                default:
                    throw ApiRefusal.BadRequest("BAD_LOGIN_TYPE");
            }
            return SignedIn(ctx, rid, secret);
        }).ConfigureAwait(false);
    }

    /// <summary>Hands out a new token (the old one stops working) and the player record, with a new device secret if one was issued.</summary>
    private static JsonObject SignedIn(OpContext ctx, long rid, string? secret)
    {
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        ctx.Db.Exec("UPDATE accounts SET token_hash = @t, token_at = @now WHERE rid = @rid", ("@t", TokenHash(token)), ("@now", ctx.Now), ("@rid", rid));
        ctx.Rid = rid;
        var reply = LoginReply.Build(ctx, rid, token);
        if (secret != null) reply[FieldNames.DeviceSecret] = secret;
        return reply;
    }

    /// <summary>What a device without a secret sends as "accessToken".</summary>
    private const string NoSecret = "1";

    /// <summary>"accessToken" of a device or e-mail sign-in: "1", or a device secret a sign-in handed out.</summary>
    private static string AccessToken(Payload p)
    {
        var token = p.Text(FieldNames.AccessToken, 64);
        if (token != NoSecret && !IsSecret(token)) throw ApiRefusal.BadRequest("BAD_ACCESS_TOKEN");
        return token;
    }

    /// <summary>
    /// The machine code is no credential (it comes from the machine id): once a device account has a secret, only
    /// that secret signs it in. An account without one (new, or made before secrets) gets one now. Returns the
    /// new secret, or null when the account keeps its own.
    /// </summary>
    private static string? ProveDevice(OpContext ctx, long rid, string presented)
    {
        var row = ctx.Db.Row("SELECT secret_hash, secret_at FROM accounts WHERE rid = @rid" + ctx.Db.ForUpdate,
            r => new { Hash = r.IsDBNull(0) ? null : r.GetString(0), At = r.GetInt64(1) }, ("@rid", rid))!;
        if (row.Hash == null) return IssueSecret(ctx, rid, pending: true);
        if (SecretMatches(row.Hash, presented))
        {
            if (row.At != 0) ctx.Db.Exec("UPDATE accounts SET secret_at = 0 WHERE rid = @rid", ("@rid", rid));
            return null;
        }
        // The device never got the reply with its secret: a short while after, it may ask again.
        if (presented == NoSecret && row.At != 0 && ctx.Now - row.At <= ctx.S.Limits.DeviceSecretGrace.TotalSeconds)
            return IssueSecret(ctx, rid, pending: true);
        RuleEvents.DeviceSecretMissing(ctx.S.Rules, rid, ctx.Client);
        throw ApiRefusal.BadRequest("BAD_ACCESS_TOKEN");
    }

    private static string IssueSecret(OpContext ctx, long rid, bool pending)
    {
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        ctx.Db.Exec("UPDATE accounts SET secret_hash = @h, secret_at = @at WHERE rid = @rid",
            ("@h", TokenHash(secret)), ("@at", pending ? ctx.Now : 0L), ("@rid", rid));
        return secret;
    }

    private static bool SecretMatches(string? hash, string presented) =>
        hash != null && presented != NoSecret
        && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(TokenHash(presented)));

    /// <summary>
    /// E-mail sign-in in steps with the password check between them, off the store's writer thread. An unknown
    /// address is checked against a decoy hash, so it costs the same as a known one. Failures count against the
    /// address and against the address with the client's address together; past the address's limit a client
    /// that has failed for it is refused before any hashing, while one that has not may still try, so junk from
    /// a shared address cannot lock an owner out who signs in from elsewhere. Every hash, right or wrong, takes a
    /// token of the client's hashing bucket.
    /// A correct sign-in hands the device a secret of the account unless it showed the current one, so the device
    /// that signed in last is the one no failure limit stops.
    /// </summary>
    private static async Task<JsonNode> MailLogin(ApiCall call)
    {
        var machine = MachineCode(call.P);
        var presented = AccessToken(call.P);
        var address = call.P.Text(FieldNames.MailAccount, 254).Trim().ToLowerInvariant();
        var password = call.P.Text(FieldNames.Password, 128).Trim();

        // Counted before any work, so a burst cannot outrun the limits; a right password gives its failures back.
        Attempt attempt;
        try
        {
            attempt = await call.Step(ctx => BeginAttempt(ctx, address, presented)).ConfigureAwait(false);
        }
        catch (ApiRefusal)
        {
            await Task.Delay(call.S.Limits.RefusedLoginDelay).ConfigureAwait(false);
            throw;
        }
        try
        {
            var found = await call.Step(ctx => ctx.Db.Row("SELECT rid, password_hash FROM accounts WHERE kind = @k AND external_id = @id",
                r => new { Rid = r.GetInt64(0), Hash = r.IsDBNull(1) ? null : r.GetString(1) },
                ("@k", Mail), ("@id", address))).ConfigureAwait(false);
            var ok = call.S.VerifyPassword(password, found?.Hash ?? call.S.DecoyPasswordHash) && found?.Hash != null;
            if (!ok) throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
            return await call.Step(ctx =>
            {
                // Checked again in this transaction: only a password that is still the stored one signs in.
                var hash = ctx.Db.Scalar("SELECT password_hash FROM accounts WHERE rid = @rid" + ctx.Db.ForUpdate, ("@rid", found!.Rid)) as string;
                if (hash != found.Hash) throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
                attempt.GiveBackFailures(ctx.Db);
                ctx.Db.Exec("UPDATE accounts SET machine_code = @m WHERE rid = @rid", ("@m", machine), ("@rid", found.Rid));
                var own = ctx.Db.Scalar("SELECT secret_hash FROM accounts WHERE rid = @rid", ("@rid", found.Rid)) as string;
                return SignedIn(ctx, found.Rid, SecretMatches(own, presented) ? null : IssueSecret(ctx, found.Rid, pending: false));
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not ApiRefusal)
        {
            // A fault of the server is no attempt of the player's: what it counted is given back.
            await call.TryStep(ctx => attempt.GiveBackAll(ctx)).ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>What a sign-in attempt counted: its failure events (given back when the password is right) and a hashing token.</summary>
    private sealed record Attempt(string Client, long[] Failures)
    {
        public void GiveBackFailures(Sql sql)
        {
            foreach (var id in Failures) QuotaStore.Refund(sql, id);
        }

        public bool GiveBackAll(OpContext ctx)
        {
            GiveBackFailures(ctx.Db);
            Quotas.RefundToken(ctx.Db, ctx.S.Quotas.HashesByClient, Client);
            return true;
        }
    }

    /// <summary>Checks and counts an attempt, or refuses it (then nothing is counted: the transaction is undone).</summary>
    private static Attempt BeginAttempt(OpContext ctx, string address, string presented)
    {
        var q = ctx.S.Quotas;
        var failures = new List<long>();
        if (!IsOwnDevice(ctx, address, presented))
        {
            var pair = address + " " + ctx.Client;
            if (q.LoginFailuresByAddress.TryTake(ctx.Db, address, ctx.NowUtc) is { } id) failures.Add(id);
            else if (q.LoginFailuresByAddressAndClient.Count(ctx.Db, pair, ctx.NowUtc) > 0)
            {
                var limit = q.LoginFailuresByAddress;
                RuleEvents.MailSignInToAddress(ctx.S.Rules, address, limit.Limit, limit.Window);
                throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
            }
            failures.Add(q.LoginFailuresByAddressAndClient.TryTake(ctx.Db, pair, ctx.NowUtc) ?? throw ApiRefusal.Rule("MAIL_VERIFY_FAIL"));
        }
        if (!q.TryTakeToken(ctx.Db, q.HashesByClient, ctx.Client, ctx.NowUtc))
        {
            if (q.ShouldLog(q.HashesByClient, ctx.Client, ctx.NowUtc))
                RuleEvents.PasswordHashing(ctx.S.Rules, ctx.Client, q.HashesByClient.Limit, q.HashesByClient.Window);
            throw ApiRefusal.Rule("LOGIN_TOO_SOON");
        }
        return new Attempt(ctx.Client, [.. failures]);
    }

    /// <summary>
    /// True when <paramref name="presented"/> is the secret of the device that last signed in to the address: that
    /// device no failure limit stops, so guessing from elsewhere cannot lock the owner out (the machine code proves
    /// nothing, anyone may learn it). The hashing bucket of its client address still applies.
    /// </summary>
    private static bool IsOwnDevice(OpContext ctx, string address, string presented) =>
        SecretMatches(ctx.Db.Scalar("SELECT secret_hash FROM accounts WHERE kind = @k AND external_id = @id", ("@k", Mail), ("@id", address)) as string, presented);

    private static async Task<string> FacebookUser(ApiCall call)
    {
        var raw = call.P.Text(FieldNames.RawResult, 8192);
        string? user = null, token = null;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            user = doc.RootElement.GetProperty("user_id").GetString();
            token = doc.RootElement.GetProperty("access_token").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
        var verified = token == null ? null : await Verify(call, call.S.FacebookTokens, token, "facebook").ConfigureAwait(false);
        if (verified == null || verified != user || !IsKeepableUserId(verified)) throw ApiRefusal.Rule("FACEBOOK_VERIFY_FAIL");
        return verified;
    }

    private static async Task<string> GoogleUser(ApiCall call)
    {
        var client = call.P.Text(FieldNames.WebClientId, 256);
        var user = call.P.Text(FieldNames.UserId, 256);
        var token = call.P.Text(FieldNames.AccessToken, 4096);
        var verified = client == call.S.Settings.GoogleWebClientId
            ? await Verify(call, call.S.GoogleTokens, token, client).ConfigureAwait(false)
            : null;
        if (verified == null || verified != user || !IsKeepableUserId(verified)) throw ApiRefusal.Rule("GOOGLE_VERIFY_FAIL");
        return verified;
    }

    /// <summary>
    /// A real token of the provider, checked against its published keys when they are configured; the sign-in
    /// stand-ins' tokens only on a development server (their key ships with the game).
    /// </summary>
    private static async Task<string?> Verify(ApiCall call, ProviderTokens? provider, string token, string standInAudience)
    {
        if (provider != null && ProviderTokens.IsJwt(token)) return await provider.VerifyAsync(token).ConfigureAwait(false);
        return call.S.Development ? call.S.SignIn.Verify(token, standInAudience, call.S.Time.GetUtcNow().ToUnixTimeSeconds()) : null;
    }

    /// <summary>Longest provider user id taken: real ones are a few dozen characters, and an index entry holds about 2.7 KB.</summary>
    public const int MaxUserIdLength = 256;

    /// <summary>
    /// The user id becomes the account's key, so none that a store cannot keep: PostgreSQL refuses a NUL and an
    /// index entry over about 2.7 KB. The JSON of a token or a raw result can carry both past the payload check.
    /// </summary>
    private static bool IsKeepableUserId(string id) => id.Length <= MaxUserIdLength && !id.Any(char.IsControl);

    private static long FindOrCreate(OpContext ctx, int kind, string externalId, string machine)
    {
        var existing = ctx.Db.Scalar("SELECT rid FROM accounts WHERE kind = @k AND external_id = @id", ("@k", kind), ("@id", externalId));
        if (existing != null) return Convert.ToInt64(existing, CultureInfo.InvariantCulture);
        // A new account is only a device code (or a stand-in sign-in with a new user id) away: one client
        // address makes a few per hour, of all kinds together. Counted in this transaction, so a sign-in that
        // fails on the server's side (a full disk) uses up nothing.
        var accounts = ctx.S.Quotas.NewAccountsByClient;
        if (accounts.TryTake(ctx.Db, ctx.Client, ctx.NowUtc) is not { } counted)
        {
            RuleEvents.NewAccount(ctx.S.Rules, KindName(kind), ctx.Client, accounts.Limit, accounts.Window);
            throw ApiRefusal.Rule("NO_SUCH_PLAYER");
        }
        // A sign-in running beside this one may have created the account a moment ago: then it is that one.
        if (Create(ctx, kind, externalId, machine, null) is { } rid) return rid;
        QuotaStore.Refund(ctx.Db, counted);
        return ctx.Db.Long("SELECT rid FROM accounts WHERE kind = @k AND external_id = @id", ("@k", kind), ("@id", externalId));
    }

    private static string KindName(int kind) => kind switch { Facebook => "Facebook", Google => "Google", _ => "device" };

    /// <summary>The new account's rid; null when the account already exists.</summary>
    private static long? Create(OpContext ctx, int kind, string externalId, string machine, string? passwordHash)
    {
        var e = ctx.S.Economy;
        // Start coins may be spent on hints but are never cashed out: they open the balance as bonus coins.
        var made = ctx.Db.Scalar(
            "INSERT INTO accounts (kind, external_id, password_hash, machine_code, identity_code, coin, bonus_coin, power, power_at, free_power, created) " +
            "VALUES (@k, @id, @pw, @m, @ic, @coin, @coin, @power, @now, @free, @now) ON CONFLICT (kind, external_id) DO NOTHING RETURNING rid",
            ("@k", kind), ("@id", externalId), ("@pw", passwordHash), ("@m", machine),
            ("@ic", Convert.ToHexString(RandomNumberGenerator.GetBytes(4))), ("@coin", (double)e.StartCoin),
            ("@power", e.MaxPower), ("@now", ctx.Now), ("@free", e.StartFreePower));
        if (made == null) return null;
        var rid = Convert.ToInt64(made, CultureInfo.InvariantCulture);
        Ledger.Append(ctx.Db, rid, ctx.Now, Ledger.Start, "", e.StartCoin, e.StartCoin);
        if (e.StartCoin > 0) ctx.Credited(Ledger.Start, e.StartCoin);
        return rid;
    }

    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string CodeHash(string address, string code) => TokenHash(address + "\n" + code);

    private static string MailAddress(OpContext ctx)
    {
        var address = ctx.P.Text(FieldNames.MailAccount, 254).Trim();
        if (!IsMailAddress(address)) throw ApiRefusal.Rule("MAILACCOUNT_FORMAT_ERROR");
        return address;
    }

    private static bool MailTaken(OpContext ctx, string address) =>
        ctx.Db.Scalar("SELECT 1 FROM accounts WHERE kind = @k AND external_id = @id", ("@k", Mail), ("@id", address.ToLowerInvariant())) != null;

    public static async Task<JsonNode> MailCodeGet(ApiCall call)
    {
        if (await call.Step(ctx => MailTaken(ctx, MailAddress(ctx))).ConfigureAwait(false))
        {
            // Telling that an address is registered is worth as much to a prober as a code: it counts as one (in a
            // step of its own, as the reply is a refusal), and past the limit the reply is the same as for any other address.
            if (!await call.Step(ctx => TakeMailCode(ctx)).ConfigureAwait(false)) throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
            throw ApiRefusal.Rule("MAIL_ARLEADY_HAVE");
        }
        return await call.Step(SendCode).ConfigureAwait(false);
    }

    private static bool TakeMailCode(OpContext ctx)
    {
        var byClient = ctx.S.Quotas.MailCodesByClient;
        if (byClient.TryTake(ctx.Db, ctx.Client, ctx.NowUtc) != null) return true;
        RuleEvents.MailCodeFromClient(ctx.S.Rules, ctx.Client, byClient.Limit, byClient.Window);
        return false;
    }

    private static JsonNode SendCode(OpContext ctx)
    {
        var address = MailAddress(ctx);
        var key = address.ToLowerInvariant();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        // The cool-down is part of the write, so two requests at once cannot both send a code.
        var stored = ctx.Db.Exec(
            "INSERT INTO mail_codes (address, code_hash, sent_at, used, tries, client) VALUES (@a, @h, @now, 0, 0, @c) " +
            "ON CONFLICT (address) DO UPDATE SET code_hash = excluded.code_hash, sent_at = excluded.sent_at, used = 0, tries = 0, " +
            "client = excluded.client WHERE mail_codes.sent_at <= @cutoff",
            ("@a", key), ("@h", CodeHash(key, code)), ("@now", ctx.Now), ("@c", ctx.Client),
            ("@cutoff", ctx.Now - ctx.S.Economy.MailCodeCooldown.TotalSeconds));
        if (stored == 0) throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        ctx.Db.Exec("DELETE FROM mail_code_tries WHERE address = @a", ("@a", key));
        // Counted last and in this transaction, so a request refused for any reason uses up nothing.
        if (!TakeMailCode(ctx)) throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        var byAddress = ctx.S.Quotas.MailCodesByAddress;
        if (byAddress.TryTake(ctx.Db, key, ctx.NowUtc) == null)
        {
            RuleEvents.MailCodeToAddress(ctx.S.Rules, address, byAddress.Limit, byAddress.Window);
            throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        }
        ctx.S.Mailer.SendCode(address, code, ctx.NowUtc);
        return new JsonObject();
    }

    private enum CodeCheck { Right, Wrong, Taken }

    /// <summary>
    /// Checks the code; a wrong one counts against it and against the client that tried it. A client that has tried
    /// <see cref="ServerLimits.MailCodeTries"/> wrong codes is refused for this code; when that client is the one that
    /// asked for it (or all clients together reach <see cref="ServerLimits.MailCodeTriesInAll"/>) the code is dead.
    /// With <paramref name="use"/> a right code is also spent, guarded, so of two registrations with one code only
    /// the first gets it.
    /// </summary>
    private static CodeCheck CheckCode(OpContext ctx, string key, string code, bool use)
    {
        if (ctx.Db.Scalar("SELECT 1 FROM accounts WHERE kind = @k AND external_id = @id", ("@k", Mail), ("@id", key)) != null)
            return CodeCheck.Taken;
        var row = ctx.Db.Row("SELECT code_hash, sent_at, used, tries, client FROM mail_codes WHERE address = @a" + ctx.Db.ForUpdate,
            r => new { Hash = r.GetString(0), SentAt = r.GetInt64(1), Used = r.GetInt32(2), Tries = r.GetInt32(3), Client = r.GetString(4) },
            ("@a", key));
        if (row == null || row.Used != 0 || ctx.Now - row.SentAt > ctx.S.Economy.MailCodeLifetime.TotalSeconds) return CodeCheck.Wrong;
        long TriesOf(string client) =>
            ctx.Db.Long("SELECT tries FROM mail_code_tries WHERE address = @a AND client = @c", ("@a", key), ("@c", client));
        // A code from before clients were told apart dies by its tries from anyone, as it always did.
        var requesterTries = row.Client.Length == 0 ? row.Tries : TriesOf(row.Client);
        var limits = ctx.S.Limits;
        if (requesterTries >= limits.MailCodeTries || row.Tries >= limits.MailCodeTriesInAll)
        {
            RuleEvents.CodeTriedOut(ctx.S.Rules, key, row.Tries);
            return CodeCheck.Wrong;
        }
        var mine = ctx.Client == row.Client ? requesterTries : TriesOf(ctx.Client);
        if (mine >= limits.MailCodeTries)
        {
            RuleEvents.CodeTriedOutFromClient(ctx.S.Rules, key, mine, ctx.Client);
            return CodeCheck.Wrong;
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(row.Hash), Encoding.ASCII.GetBytes(CodeHash(key, code))))
        {
            ctx.Db.Exec("UPDATE mail_codes SET tries = tries + 1 WHERE address = @a", ("@a", key));
            ctx.Db.Exec("INSERT INTO mail_code_tries (address, client, tries) VALUES (@a, @c, 1) " +
                        "ON CONFLICT (address, client) DO UPDATE SET tries = mail_code_tries.tries + 1", ("@a", key), ("@c", ctx.Client));
            return CodeCheck.Wrong;
        }
        if (use && ctx.Db.Exec("UPDATE mail_codes SET used = 1 WHERE address = @a AND used = 0", ("@a", key)) == 0) return CodeCheck.Wrong;
        return CodeCheck.Right;
    }

    /// <summary>
    /// Registration: the code is checked first (a wrong one costs no hashing), the password is hashed off the
    /// store's writer thread, and the account is made after the code is checked again and spent.
    /// </summary>
    public static async Task<JsonNode> MailRegister(ApiCall call)
    {
        // A registration that finds its address taken is a failed e-mail attempt of the client: it tells a prober
        // what a sign-in's timing no longer does. Taken up front so a burst cannot outrun the limit; past it, every
        // registration from the client gets the wrong-code reply, whatever the address.
        var failures = call.S.Quotas.RegistrationFailuresByClient;
        var counted = await call.Step(ctx => failures.TryTake(ctx.Db, ctx.Client, ctx.NowUtc)).ConfigureAwait(false);
        if (counted is not { } id)
        {
            RuleEvents.Registration(call.S.Rules, call.Client, failures.Limit, failures.Window);
            await Task.Delay(call.S.Limits.RefusedLoginDelay).ConfigureAwait(false);
            throw ApiRefusal.Rule("CODE_CHECK_ERROR");
        }
        var hashed = false;
        try
        {
            return await Register(call, id, () => hashed = true).ConfigureAwait(false);
        }
        catch (ApiRefusal refusal) when (refusal.Reason == "MAIL_ARLEADY_HAVE")
        {
            throw; // stays counted
        }
        catch (Exception e)
        {
            var serverFault = e is not ApiRefusal;
            await call.TryStep(ctx =>
            {
                QuotaStore.Refund(ctx.Db, id);
                if (serverFault && hashed) Quotas.RefundToken(ctx.Db, ctx.S.Quotas.HashesByClient, ctx.Client);
                return true;
            }).ConfigureAwait(false);
            throw;
        }
    }

    private static async Task<JsonNode> Register(ApiCall call, long counted, Action hashing)
    {
        var first = await call.Step(ctx =>
        {
            MachineCode(ctx.P);
            var address = MailAddress(ctx);
            var password = ctx.P.Text(FieldNames.Password, 128).Trim();
            var code = ctx.P.Text(FieldNames.Code, 16).Trim();
            var check = CheckCode(ctx, address.ToLowerInvariant(), code, use: false);
            // Only a registration that will hash takes a token of the client's hashing bucket.
            var token = check != CodeCheck.Right || password.Length == 0
                        || ctx.S.Quotas.TryTakeToken(ctx.Db, ctx.S.Quotas.HashesByClient, ctx.Client, ctx.NowUtc);
            return (Key: address.ToLowerInvariant(), Password: password, Code: code, Check: check, Token: token);
        }).ConfigureAwait(false);
        Refuse(first.Check);
        if (first.Password.Length == 0) throw ApiRefusal.Rule("PASSWORD_EMPTY");
        if (!first.Token)
        {
            RuleEvents.PasswordHashing(call.S.Rules, call.Client, call.S.Quotas.HashesByClient.Limit, call.S.Quotas.HashesByClient.Window);
            throw ApiRefusal.Rule("REGISTER_TOO_SOON");
        }
        hashing();

        var hash = call.S.HashPassword(first.Password);
        var check = await call.Step(ctx =>
        {
            var check = CheckCode(ctx, first.Key, first.Code, use: true);
            if (check == CodeCheck.Right && Create(ctx, Mail, first.Key, MachineCode(ctx.P), hash) == null) return CodeCheck.Taken;
            if (check == CodeCheck.Right) QuotaStore.Refund(ctx.Db, counted);
            return check;
        }).ConfigureAwait(false);
        Refuse(check);
        return new JsonObject();
    }

    private static void Refuse(CodeCheck check)
    {
        if (check == CodeCheck.Taken) throw ApiRefusal.Rule("MAIL_ARLEADY_HAVE");
        if (check == CodeCheck.Wrong) throw ApiRefusal.Rule("CODE_CHECK_ERROR");
    }
}
