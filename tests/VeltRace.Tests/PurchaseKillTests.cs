using System.Diagnostics;
using System.Text.Json;

namespace VeltRace.Tests;

/// <summary>
/// A purchase in a real process killed at every write of the settings file: before each write's
/// flush, before each rename, and not at all. Whatever the moment, the file holds the coins and no
/// item, or the item and the coins spent; never the coins gone without the item.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    private const int Coins = 300;
    private const int Price = 200;
    private const string Item = "look_sky-stripes";

    private readonly string _dir = Directory.CreateTempSubdirectory("velt-purchase-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Opens the shop, chooses an item and buys it; with a kill point, strace ends the process with SIGKILL there.</summary>
    private (int Code, string Settings, string Trace) Buy(string name, string? killAt)
    {
        string settings = Path.Combine(_dir, name + ".json");
        File.WriteAllText(settings, $$"""{ "currency": {{Coins}} }""");
        string trace = Path.Combine(_dir, name + ".trace");
        string exe = Path.Combine(AppContext.BaseDirectory, "VeltRace.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        List<string> args = ["-f", "-qq", "-o", trace, "-e", "trace=fsync,fdatasync,rename,renameat,renameat2"];
        if (killAt is not null) args.AddRange(["-e", $"inject={killAt}"]);
        args.AddRange([dotnet, exe, "--headless", "--frames", "30", "--settings", settings,
            "--script", "click:MenuShopButton@5,click:Item sky-stripes@8,click:ActionButton@11"]);
        using var p = Process.Start(new ProcessStartInfo(OnPath.Find("strace")!, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
        _ = stdout.Result + stderr.Result;
        return (p.ExitCode, settings, File.ReadAllText(trace));
    }

    private static int Count(string trace, string call) =>
        trace.Split('\n').Count(l => l.Contains($" {call}(", StringComparison.Ordinal) && !l.Contains("resumed", StringComparison.Ordinal));

    [StraceFact]
    public void A_kill_between_any_two_writes_of_a_purchase_never_loses_the_coins_without_the_item()
    {
        var whole = Buy("whole", null);
        Assert.Equal(0, whole.Code);
        var bought = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(whole.Settings))!;
        Assert.Equal((Coins - Price, 2), (bought["currency"], bought[Item]));
        int writes = Count(whole.Trace, "rename");
        Assert.True(writes >= 2, whole.Trace);

        var seen = new HashSet<(int, int)>();
        for (int k = 1; k <= writes; k++)
        {
            foreach (string call in new[] { "fsync", "rename" })
            {
                var killed = Buy($"{call}-{k}", $"{call}:signal=KILL:when={k}");
                Assert.NotEqual(0, killed.Code);
                var stored = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(killed.Settings))!;
                var state = (stored.GetValueOrDefault("currency"), stored.GetValueOrDefault(Item));
                Assert.True(state == (Coins, 0) || state == (Coins - Price, 2), $"killed at {call} {k} of {writes}: currency {state.Item1}, item {state.Item2}");
                seen.Add(state);
            }
        }
        // The last write is the purchase itself: killed before it, the coins are all there and nothing was bought.
        Assert.Contains((Coins, 0), seen);
    }
}
