using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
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

    private static string MachineCode(OpContext ctx)
    {
        var code = ctx.P.Text("machineCode", 128);
        if (!IdPattern().IsMatch(code)) throw ApiRefusal.BadRequest("BAD_MACHINE_CODE");
        return code;
    }

    public static JsonNode Login(OpContext ctx)
    {
        var machine = MachineCode(ctx);
        var kind = ctx.P.Int("loginType");
        long rid;
        switch (kind)
        {
            case Device:
                RequireAccountToken(ctx);
                rid = FindOrCreate(ctx, Device, machine, machine);
                break;
            case Mail:
                RequireAccountToken(ctx);
                rid = MailLogin(ctx);
                break;
            case Facebook:
                rid = FindOrCreate(ctx, Facebook, FacebookUser(ctx), machine);
                ctx.P.Text("gameUnionId", 32);
                break;
            case Google:
                rid = FindOrCreate(ctx, Google, GoogleUser(ctx), machine);
                break;
            default:
                throw ApiRefusal.BadRequest("BAD_LOGIN_TYPE");
        }
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        ctx.Db.Exec("UPDATE accounts SET token_hash = @t WHERE rid = @rid", ("@t", TokenHash(token)), ("@rid", rid));
        ctx.Rid = rid;
        return LoginReply.Build(ctx, rid, token);
    }

    private static void RequireAccountToken(OpContext ctx)
    {
        if (ctx.P.Text("accessToken", 64) != "1") throw ApiRefusal.BadRequest("BAD_ACCESS_TOKEN");
    }

    private static long MailLogin(OpContext ctx)
    {
        var address = ctx.P.Text("mailAccount", 254).Trim();
        var password = ctx.P.Text("password", 128).Trim();
        var row = ctx.Db.Row("SELECT rid, password_hash FROM accounts WHERE kind = @k AND external_id = @id",
            r => new { Rid = r.GetInt64(0), Hash = r.IsDBNull(1) ? "" : r.GetString(1) },
            ("@k", Mail), ("@id", address.ToLowerInvariant()));
        if (row == null || !Passwords.Verify(password, row.Hash)) throw ApiRefusal.Rule("MAIL_VERIFY_FAIL");
        return row.Rid;
    }

    private static string FacebookUser(OpContext ctx)
    {
        var raw = ctx.P.Text("rawResult", 8192);
        string? user = null, token = null;
        try
        {
            using var doc = JsonDocument.Parse(raw);
            user = doc.RootElement.GetProperty("user_id").GetString();
            token = doc.RootElement.GetProperty("access_token").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException) { }
        var verified = token == null ? null : ctx.S.SignIn.Verify(token, "facebook", ctx.Now);
        if (verified == null || verified != user) throw ApiRefusal.Rule("FACEBOOK_VERIFY_FAIL");
        return verified;
    }

    private static string GoogleUser(OpContext ctx)
    {
        var client = ctx.P.Text("webClientId", 256);
        var user = ctx.P.Text("userId", 256);
        var token = ctx.P.Text("accessToken", 4096);
        var verified = client == ctx.S.Settings.GoogleWebClientId ? ctx.S.SignIn.Verify(token, client, ctx.Now) : null;
        if (verified == null || verified != user) throw ApiRefusal.Rule("GOOGLE_VERIFY_FAIL");
        return verified;
    }

    private static long FindOrCreate(OpContext ctx, int kind, string externalId, string machine)
    {
        var existing = ctx.Db.Scalar("SELECT rid FROM accounts WHERE kind = @k AND external_id = @id", ("@k", kind), ("@id", externalId));
        if (existing != null) return Convert.ToInt64(existing, CultureInfo.InvariantCulture);
        // A sign-in running beside this one may have created the account a moment ago: then it is that one.
        return Create(ctx, kind, externalId, machine, null)
            ?? ctx.Db.Long("SELECT rid FROM accounts WHERE kind = @k AND external_id = @id", ("@k", kind), ("@id", externalId));
    }

    /// <summary>The new account's rid; null when the account already exists.</summary>
    private static long? Create(OpContext ctx, int kind, string externalId, string machine, string? passwordHash)
    {
        var e = ctx.S.Economy;
        var rid = ctx.Db.Scalar(
            "INSERT INTO accounts (kind, external_id, password_hash, machine_code, identity_code, coin, power, power_at, free_power, created) " +
            "VALUES (@k, @id, @pw, @m, @ic, @coin, @power, @now, @free, @now) ON CONFLICT (kind, external_id) DO NOTHING RETURNING rid",
            ("@k", kind), ("@id", externalId), ("@pw", passwordHash), ("@m", machine),
            ("@ic", Convert.ToHexString(RandomNumberGenerator.GetBytes(4))), ("@coin", (double)e.StartCoin),
            ("@power", e.MaxPower), ("@now", ctx.Now), ("@free", e.StartFreePower));
        return rid == null ? null : Convert.ToInt64(rid, CultureInfo.InvariantCulture);
    }

    public static string TokenHash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string CodeHash(string address, string code) => TokenHash(address + "\n" + code);

    private static string MailAddress(OpContext ctx)
    {
        var address = ctx.P.Text("mailAccount", 254).Trim();
        if (!IsMailAddress(address)) throw ApiRefusal.Rule("MAILACCOUNT_FORMAT_ERROR");
        return address;
    }

    private static bool MailTaken(OpContext ctx, string address) =>
        ctx.Db.Scalar("SELECT 1 FROM accounts WHERE kind = @k AND external_id = @id", ("@k", Mail), ("@id", address.ToLowerInvariant())) != null;

    public static JsonNode MailCodeGet(OpContext ctx)
    {
        var address = MailAddress(ctx);
        if (MailTaken(ctx, address)) throw ApiRefusal.Rule("MAIL_ARLEADY_HAVE");
        var key = address.ToLowerInvariant();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        // The cool-down is part of the write, so two requests at once cannot both send a code.
        var stored = ctx.Db.Exec(
            "INSERT INTO mail_codes (address, code_hash, sent_at, used) VALUES (@a, @h, @now, 0) " +
            "ON CONFLICT (address) DO UPDATE SET code_hash = excluded.code_hash, sent_at = excluded.sent_at, used = 0 " +
            "WHERE mail_codes.sent_at <= @cutoff",
            ("@a", key), ("@h", CodeHash(key, code)), ("@now", ctx.Now), ("@cutoff", ctx.Now - ctx.S.Economy.MailCodeCooldown.TotalSeconds));
        if (stored == 0) throw ApiRefusal.Rule("MAIL_CODE_TOO_SOON");
        ctx.S.Mailer.SendCode(address, code, ctx.NowUtc);
        return new JsonObject();
    }

    public static JsonNode MailRegister(OpContext ctx)
    {
        var machine = MachineCode(ctx);
        var address = MailAddress(ctx);
        var password = ctx.P.Text("password", 128).Trim();
        var code = ctx.P.Text("code", 16).Trim();
        if (MailTaken(ctx, address)) throw ApiRefusal.Rule("MAIL_ARLEADY_HAVE");
        var key = address.ToLowerInvariant();
        var row = ctx.Db.Row("SELECT code_hash, sent_at, used FROM mail_codes WHERE address = @a",
            r => new { Hash = r.GetString(0), SentAt = r.GetInt64(1), Used = r.GetInt32(2) }, ("@a", key));
        var fresh = row != null && row.Used == 0 && ctx.Now - row.SentAt <= ctx.S.Economy.MailCodeLifetime.TotalSeconds;
        if (!fresh || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(row!.Hash), Encoding.ASCII.GetBytes(CodeHash(key, code))))
            throw ApiRefusal.Rule("CODE_CHECK_ERROR");
        if (password.Length == 0) throw ApiRefusal.Rule("PASSWORD_EMPTY");
        // Guarded, so of two registrations with one code only the first gets past this line.
        if (ctx.Db.Exec("UPDATE mail_codes SET used = 1 WHERE address = @a AND used = 0", ("@a", key)) == 0)
            throw ApiRefusal.Rule("CODE_CHECK_ERROR");
        if (Create(ctx, Mail, key, machine, Passwords.Hash(password, ctx.S.Economy.Pbkdf2Iterations)) == null)
            throw ApiRefusal.Rule("MAIL_ARLEADY_HAVE");
        return new JsonObject();
    }
}
