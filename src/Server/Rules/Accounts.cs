using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Pelagrin.Protocol;
using Pelagrin.Server.Protocol;

namespace Pelagrin.Server.Rules;

/// <summary>Sign-in of the four kinds, e-mail codes and registration.</summary>
public static partial class Accounts
{
    public const int Facebook = 2, Google = 3, Mail = 4, Device = 5;

    [GeneratedRegex(@"^[A-Za-z0-9._%+\-]{1,64}@[A-Za-z0-9\-]+(\.[A-Za-z0-9\-]+)*\.[A-Za-z]{2,24}$")]
    private static partial Regex MailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9._:\-]{1,128}$")]
    private static partial Regex IdPattern();

    public static bool IsMailAddress(string text) => text.Length <= 254 && MailPattern().IsMatch(text);

    private static string MachineCode(Payload p)
    {
        var code = p.Text(FieldNames.MachineCode, 128);
        if (!IdPattern().IsMatch(code)) throw ApiRefusal.BadRequest("BAD_MACHINE_CODE");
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

    [GeneratedRegex("^[0-9A-F]{64}$")]
    private static partial Regex SecretPattern();

    /// <summary>"accessToken" of a device or e-mail sign-in: "1", or a device secret a sign-in handed out.</summary>
    private static string AccessToken(Payload p)
    {
        var token = p.Text(FieldNames.AccessToken, 64);
        if (token != NoSecret && !SecretPattern().IsMatch(token)) throw ApiRefusal.BadRequest("BAD_ACCESS_TOKEN");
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
    /// E-mail sign-in in two steps with the password check between them, off the store's writer thread.
    /// An unknown address is checked against a decoy hash, so it costs the same as a known one. Failures
    /// count against the address and the client; past either limit the password is not even looked at.
    /// A correct sign-in hands the device a secret of the account unless it showed the current one, so the
    /// device that signed in last is the one the address's limit lets through.
    /// </summary>
    private static async Task<JsonNode> MailLogin(ApiCall call)
    {
        var machine = MachineCode(call.P);
        var presented = AccessToken(call.P);
        var address = call.P.Text(FieldNames.MailAccount, 254).Trim().ToLowerInvariant();
        var password = call.P.Text(FieldNames.Password, 128).Trim();

        // Before any work: a guess past the limits costs no hash. Only the device the account last signed in
        // with (it shows the secret it was given) passes the address's limit, not its client's, so guessing from
        // elsewhere cannot lock the owner out; the machine code proves nothing, anyone may learn it.
        var guards = call.S.Guards;
        var now = call.S.Time.GetUtcNow();
        Action? refusal = null;
        var addressCounted = false;
        if (!guards.LoginFailuresByClient.TryTake(call.Client, now))
            refusal = () => RuleEvents.MailSignInFromClient(call.S.Rules, call.Client, guards.LoginFailuresByClient.Limit, guards.LoginFailuresByClient.Window);
        else if (guards.LoginFailuresByAddress.TryTake(address, now))
            addressCounted = true;
        else if (!await call.Step(ctx => IsOwnDevice(ctx, address, presented)).ConfigureAwait(false))
        {
            guards.LoginFailuresByClient.Refund(call.Client);
            refusal = () => RuleEvents.MailSignInToAddress(call.S.Rules, address, guards.LoginFailuresByAddress.Limit, guards.LoginFailuresByAddress.Window);
        }
        if (refusal != null)
        {
            refusal();
            await Task.Delay(call.S.Limits.RefusedLoginDelay).ConfigureAwait(false);
            throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
        }
        var found = await call.Step(ctx => ctx.Db.Row("SELECT rid, password_hash FROM accounts WHERE kind = @k AND external_id = @id",
            r => new { Rid = r.GetInt64(0), Hash = r.IsDBNull(1) ? null : r.GetString(1) },
            ("@k", Mail), ("@id", address))).ConfigureAwait(false);
        var ok = call.S.VerifyPassword(password, found?.Hash ?? call.S.DecoyPasswordHash) && found?.Hash != null;
        if (!ok) throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
        guards.LoginFailuresByClient.Refund(call.Client);
        if (addressCounted) guards.LoginFailuresByAddress.Refund(address);
        return await call.Step(ctx =>
        {
            // Checked again in this transaction: only a password that is still the stored one signs in.
            var hash = ctx.Db.Scalar("SELECT password_hash FROM accounts WHERE rid = @rid" + ctx.Db.ForUpdate, ("@rid", found!.Rid)) as string;
            if (hash != found.Hash) throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
            ctx.Db.Exec("UPDATE accounts SET machine_code = @m WHERE rid = @rid", ("@m", machine), ("@rid", found.Rid));
            var own = ctx.Db.Scalar("SELECT secret_hash FROM accounts WHERE rid = @rid", ("@rid", found.Rid)) as string;
            return SignedIn(ctx, found.Rid, SecretMatches(own, presented) ? null : IssueSecret(ctx, found.Rid, pending: false));
        }).ConfigureAwait(false);
    }

    /// <summary>True when <paramref name="presented"/> is the secret of the device that last signed in to the address.</summary>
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
        // address makes a few per hour, of all kinds together.
        var accounts = ctx.S.Guards.DevicesByClient;
        if (!accounts.TryTake(ctx.Client, ctx.NowUtc))
        {
            RuleEvents.NewAccount(ctx.S.Rules, KindName(kind), ctx.Client, accounts.Limit, accounts.Window);
            throw ApiRefusal.Rule("NO_SUCH_PLAYER");
        }
        // A sign-in running beside this one may have created the account a moment ago: then it is that one.
        if (Create(ctx, kind, externalId, machine, null) is { } rid) return rid;
        accounts.Refund(ctx.Client);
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

    public static JsonNode MailCodeGet(OpContext ctx)
    {
        var address = MailAddress(ctx);
        var guards = ctx.S.Guards;
        if (MailTaken(ctx, address))
        {
            // Telling that an address is registered is worth as much to a prober as a code: it counts as one,
            // and past the limit the reply is the same as for any other address.
            if (!guards.MailCodesByClient.TryTake(ctx.Client, ctx.NowUtc))
            {
                RuleEvents.MailCodeFromClient(ctx.S.Rules, ctx.Client, guards.MailCodesByClient.Limit, guards.MailCodesByClient.Window);
                throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
            }
            throw ApiRefusal.Rule("MAIL_ARLEADY_HAVE");
        }
        var key = address.ToLowerInvariant();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        // The cool-down is part of the write, so two requests at once cannot both send a code.
        var stored = ctx.Db.Exec(
            "INSERT INTO mail_codes (address, code_hash, sent_at, used, tries) VALUES (@a, @h, @now, 0, 0) " +
            "ON CONFLICT (address) DO UPDATE SET code_hash = excluded.code_hash, sent_at = excluded.sent_at, used = 0, tries = 0 " +
            "WHERE mail_codes.sent_at <= @cutoff",
            ("@a", key), ("@h", CodeHash(key, code)), ("@now", ctx.Now), ("@cutoff", ctx.Now - ctx.S.Economy.MailCodeCooldown.TotalSeconds));
        if (stored == 0) throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        // Counted last, so a request refused for another reason uses up nothing; the transaction is undone on refusal.
        if (!guards.MailCodesByClient.TryTake(ctx.Client, ctx.NowUtc))
        {
            RuleEvents.MailCodeFromClient(ctx.S.Rules, ctx.Client, guards.MailCodesByClient.Limit, guards.MailCodesByClient.Window);
            throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        }
        if (!guards.MailCodesByAddress.TryTake(key, ctx.NowUtc))
        {
            guards.MailCodesByClient.Refund(ctx.Client);
            RuleEvents.MailCodeToAddress(ctx.S.Rules, address, guards.MailCodesByAddress.Limit, guards.MailCodesByAddress.Window);
            throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        }
        ctx.S.Mailer.SendCode(address, code, ctx.NowUtc);
        return new JsonObject();
    }

    private enum CodeCheck { Right, Wrong, Taken }

    /// <summary>
    /// Checks the code; a wrong one counts against it, and a code tried wrongly <see cref="ServerLimits.MailCodeTries"/>
    /// times is dead. With <paramref name="use"/> a right code is also spent, guarded, so of two registrations with
    /// one code only the first gets it.
    /// </summary>
    private static CodeCheck CheckCode(OpContext ctx, string key, string code, bool use)
    {
        if (ctx.Db.Scalar("SELECT 1 FROM accounts WHERE kind = @k AND external_id = @id", ("@k", Mail), ("@id", key)) != null)
            return CodeCheck.Taken;
        var row = ctx.Db.Row("SELECT code_hash, sent_at, used, tries FROM mail_codes WHERE address = @a" + ctx.Db.ForUpdate,
            r => new { Hash = r.GetString(0), SentAt = r.GetInt64(1), Used = r.GetInt32(2), Tries = r.GetInt32(3) }, ("@a", key));
        if (row == null || row.Used != 0 || ctx.Now - row.SentAt > ctx.S.Economy.MailCodeLifetime.TotalSeconds) return CodeCheck.Wrong;
        if (row.Tries >= ctx.S.Limits.MailCodeTries)
        {
            RuleEvents.CodeTriedOut(ctx.S.Rules, key, row.Tries);
            return CodeCheck.Wrong;
        }
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(row.Hash), Encoding.ASCII.GetBytes(CodeHash(key, code))))
        {
            ctx.Db.Exec("UPDATE mail_codes SET tries = tries + 1 WHERE address = @a", ("@a", key));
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
        var failures = call.S.Guards.LoginFailuresByClient;
        if (!failures.TryTake(call.Client, call.S.Time.GetUtcNow()))
        {
            RuleEvents.Registration(call.S.Rules, call.Client, failures.Limit, failures.Window);
            await Task.Delay(call.S.Limits.RefusedLoginDelay).ConfigureAwait(false);
            throw ApiRefusal.Rule("CODE_CHECK_ERROR");
        }
        JsonNode reply;
        try
        {
            reply = await Register(call).ConfigureAwait(false);
        }
        catch (ApiRefusal refusal) when (refusal.Reason == "MAIL_ARLEADY_HAVE")
        {
            throw; // stays counted
        }
        catch
        {
            failures.Refund(call.Client);
            throw;
        }
        failures.Refund(call.Client);
        return reply;
    }

    private static async Task<JsonNode> Register(ApiCall call)
    {
        var first = await call.Step(ctx =>
        {
            MachineCode(ctx.P);
            var address = MailAddress(ctx);
            var password = ctx.P.Text(FieldNames.Password, 128).Trim();
            var code = ctx.P.Text(FieldNames.Code, 16).Trim();
            return (Key: address.ToLowerInvariant(), Password: password, Code: code, Check: CheckCode(ctx, address.ToLowerInvariant(), code, use: false));
        }).ConfigureAwait(false);
        Refuse(first.Check);
        if (first.Password.Length == 0) throw ApiRefusal.Rule("PASSWORD_EMPTY");

        var hash = call.S.HashPassword(first.Password);
        var check = await call.Step(ctx =>
        {
            var check = CheckCode(ctx, first.Key, first.Code, use: true);
            if (check == CodeCheck.Right && Create(ctx, Mail, first.Key, MachineCode(ctx.P), hash) == null) return CodeCheck.Taken;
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
