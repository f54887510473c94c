namespace Pelagrin.Server.Rules;

/// <summary>Development mailer: each message becomes a file in outbox/; the log names the address, never the code.</summary>
public sealed class DevMailer(string outboxDir, Action<string> log)
{
    public string OutboxDir { get; } = outboxDir;

    public void SendCode(string address, string code, DateTimeOffset now)
    {
        Directory.CreateDirectory(OutboxDir);
        // The file name never comes from the address: outside input does not choose paths.
        var name = $"{now:yyyyMMdd-HHmmssfff}-{Guid.NewGuid():N}.txt";
        File.WriteAllText(Path.Combine(OutboxDir, name),
            $"To: {address}\nSubject: Your Pelagrin verification code\n\nYour verification code is {code}. It is valid for 10 minutes.\n");
        log($"code sent to {address}");
    }
}
