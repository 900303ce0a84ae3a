using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace VeltFramework.Analytics;

/// <summary>
/// One race as the operator's collector sees it: the level counted over all chapters from 1, "won"
/// or "lost", the place at the finish (0 when not ranked), seconds of game time and knock-downs. The
/// id is random per report so that the collector can drop a batch it got twice.
/// </summary>
public sealed record RaceReport(string Id, int Level, string Outcome, int Place, double Seconds, int KnockDowns)
{
    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    /// <summary>The POST body of a batch: {"installId":"…","reports":[{"id":"…","level":1,"outcome":"won","place":3,"seconds":41.3,"knockDowns":2}]}.</summary>
    public static string BatchJson(string installId, IReadOnlyList<RaceReport> reports, int count)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("installId", installId);
            json.WriteStartArray("reports");
            for (int i = 0; i < count; i++)
            {
                var r = reports[i];
                json.WriteStartObject();
                json.WriteString("id", r.Id);
                json.WriteNumber("level", r.Level);
                json.WriteString("outcome", r.Outcome);
                json.WriteNumber("place", r.Place);
                json.WriteNumber("seconds", Math.Round(r.Seconds, 2));
                json.WriteNumber("knockDowns", r.KnockDowns);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
