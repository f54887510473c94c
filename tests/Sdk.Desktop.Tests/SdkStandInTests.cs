/*
 * Tests two desktop services that keep their data in a folder: DeviceIdentity, which derives an
 * identifier from a machine id file or generates one, and JsonLinesAttributionSdk, which records
 * events in memory and in a file. The constructor creates a uniquely named temporary folder and
 * Dispose removes it, so xunit's new instance for a test starts with no stored id and no events.
 */
using Pelagrin.Engine;
using Pelagrin.Engine.Sdk;
using Pelagrin.Sdk.Desktop;

namespace Pelagrin.Sdk.Desktop.Tests;

public sealed class SdkStandInTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelagrin-sdk-" + Guid.NewGuid().ToString("N"));

    public SdkStandInTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Machine_id_is_hashed_never_handed_out_raw()
    {
        var machineId = Path.Combine(_dir, "machine-id");
        File.WriteAllText(machineId, "0123456789abcdef0123456789abcdef\n");
        var id = new DeviceIdentity(_dir, new[] { machineId }).UniqueIdentifier;
        Assert.Equal(32, id.Length);
        // Only the first half of the raw id is searched for, so an identifier that copied just a
        // part of it would fail too.
        Assert.DoesNotContain("0123456789abcdef", id);
        // A second instance reading the same file must arrive at the same identifier.
        Assert.Equal(id, new DeviceIdentity(_dir, new[] { machineId }).UniqueIdentifier);
    }

    [Fact]
    public void Without_a_machine_id_a_generated_id_is_kept_in_the_data_folder()
    {
        // This path is never created, which forces the generated identifier.
        var none = new[] { Path.Combine(_dir, "absent") };
        var first = new DeviceIdentity(_dir, none).UniqueIdentifier;
        Assert.Equal(first, new DeviceIdentity(_dir, none).UniqueIdentifier);
        // The generated id belongs to its data folder, so another folder yields another id.
        Assert.NotEqual(first, new DeviceIdentity(Path.Combine(_dir, "other"), none).UniqueIdentifier);
    }

    [Fact]
    public void Events_keep_parameter_order_in_memory_and_in_the_file()
    {
        var sdk = new JsonLinesAttributionSdk(_dir);
        sdk.TrackRichEvent("game_login", new[] { KeyValuePair.Create("uid", "9"), KeyValuePair.Create("coin", "1500") });
        sdk.TrackRichEvent("game_open", Array.Empty<KeyValuePair<string, string>>());

        var read = JsonLinesAttributionSdk.ReadAll(_dir);
        Assert.Equal(sdk.Events.Select(e => e.Name), read.Select(e => e.Name));
        // "uid" before "coin" is not alphabetical, so storage that sorted the parameters would
        // fail here.
        Assert.Equal(new[] { "uid", "coin" }, read[0].Values.Select(v => v.Key));
        Assert.Equal("1500", read[0]["coin"]);
        // Asking an event for a parameter it does not have gives null instead of throwing.
        Assert.Null(read[1]["uid"]);
    }

    [Fact]
    public void Unwritable_event_file_is_reported_once_and_events_stay_in_memory()
    {
        var log = new Logger(console: false);
        // Neither "missing" nor "folder" exists, so the event file cannot be opened there.
        var sdk = new JsonLinesAttributionSdk(Path.Combine(_dir, "missing", "folder"), log);
        sdk.TrackRichEvent("a", Array.Empty<KeyValuePair<string, string>>());
        sdk.TrackRichEvent("b", Array.Empty<KeyValuePair<string, string>>());
        Assert.Equal(2, sdk.Events.Count);
        // Two events failed to be written, but only one line may mention it.
        Assert.Single(log.Lines, l => l.Contains("Analytics events cannot be written"));
    }
}
