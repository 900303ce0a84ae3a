using System.Globalization;
using System.Security.Cryptography;
using Velt.Engine;

namespace VeltFramework.Analytics;

/// <summary>
/// Where anonymous race reports go and how they are sent, and the player's consent to send them.
/// Nothing is sent unless the operator has set <see cref="CollectorUrl"/> and the player has switched
/// "Share anonymous race reports" on ("share-race-reports": 1 is yes; 0 or absent is no).
/// </summary>
public sealed class AnalyticsSettings : DataAsset, ICheckedAsset
{
    private const string shareKey = "share-race-reports";
    private const string installKey = "race-report-install";

    /// <summary>The collector's http or https address; empty sends nothing.</summary>
    [Authored] private string collectorUrl = string.Empty;
    [Authored] private int batchSize = 20;
    [Authored] private double retrySeconds = 5;
    [Authored] private double maxRetrySeconds = 300;
    [Authored] private double timeoutSeconds = 10;

    public string CollectorUrl => collectorUrl;

    /// <summary>Reports per POST, from 1 to half the queue, so a batch never holds the whole queue.</summary>
    public int BatchSize => Math.Clamp(batchSize, 1, RaceReportSender.MaxQueued / 2);

    /// <summary>The wait after the first failed POST; each further failure doubles it up to <see cref="MaxRetrySeconds"/>.</summary>
    public double RetrySeconds => Math.Max(retrySeconds, 0.001);

    public double MaxRetrySeconds => Math.Max(maxRetrySeconds, RetrySeconds);

    public TimeSpan Timeout => TimeSpan.FromSeconds(Math.Max(timeoutSeconds, 0.001));

    public bool HasCollector => collectorUrl.Length > 0;

    /// <summary>An address other than http or https (a file, a mail address, a typo) would never take a report.</summary>
    public IEnumerable<(string Field, string Problem)> CheckContent(ContentCheck content)
    {
        if (collectorUrl.Length == 0) yield break;
        if (!Uri.TryCreate(collectorUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Host.Length == 0)
            yield return (nameof(collectorUrl), $"'{collectorUrl}' is not an http or https address: give one such as \"https://reports.example.com/races\", or leave it empty to send nothing");
    }

    /// <summary>True when the player has said yes to sharing.</summary>
    public bool IsActive() => Runtime.Settings.GetInt(shareKey) == 1;

    public void EnableSharing() => Runtime.Settings.SetInt(shareKey, 1);

    public void DisableSharing() => Runtime.Settings.SetInt(shareKey, 0);

    /// <summary>Switches sharing on when off and off when on: what a settings button wants.</summary>
    public void ToggleSharing()
    {
        if (IsActive()) DisableSharing();
        else EnableSharing();
    }

    /// <summary>
    /// The install's random id, made on the first report and stored; it comes from the system's
    /// secure source, not the game's seeded one, which would give every install the same id.
    /// </summary>
    public string InstallId()
    {
        int id = Runtime.Settings.GetInt(installKey);
        if (id == 0)
        {
            id = RandomNumberGenerator.GetInt32(1, int.MaxValue);
            Runtime.Settings.SetInt(installKey, id);
        }
        return id.ToString("x8", CultureInfo.InvariantCulture);
    }
}
