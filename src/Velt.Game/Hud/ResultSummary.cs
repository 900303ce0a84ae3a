using System.Text;
using GameAssets.Scripts.Level;
using Velt.Engine;

namespace GameAssets.Scripts.UI;

/// <summary>
/// Fills a result panel when it is shown: the player's place and race time, why the race was won or
/// lost, the top of the standings by runner name with the player's row marked (added after the top
/// when the player is further back), and what the race earned (its stars and their goals, or the
/// race of the day's best time, streak and bonus). The place is the finishing order: the AI runners
/// that crossed the line first, plus one, the same place the race pays for.
/// </summary>
public sealed class ResultSummary : Component
{
    /// <summary>How many runners the standings list.</summary>
    public const int Shown = 5;

    [Authored, Required] private TextLabel placeText = null!;
    [Authored, Required] private TextLabel reasonText = null!;
    [Authored, Required] private TextLabel standingsText = null!;
    [Authored] private bool won;
    [Authored] private GameManager? gameManager;
    [Authored] private StarRow? starRow;
    [Authored] private TextLabel? goalsText;
    /// <summary>What only a race of the position offers (the next level): hidden after a replay or the race of the day.</summary>
    [Authored] private SceneObject? progressOnly;
    /// <summary>The way back to the map: the first choice after a race played from the map.</summary>
    [Authored] private Button? mapButton;

    protected override void OnEnabled()
    {
        var finish = Finish.Instance;
        int before = finish.TriggeredPlayerCount;
        int limit = ConfigHandler.Instance.Configs.MaxPlayerToWinGame;
        string place = $"You finished {PlayerMovement.GetOrdinals(finish.PlaceShown)}";
        placeText.Text = gameManager is { RaceSeconds: > 0 } manager
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{place} in {manager.RaceSeconds:0.0} s")
            : place;
        string runners = before switch
        {
            0 => "No runner",
            1 => "1 runner",
            _ => $"{before} runners",
        };
        reasonText.Text = won
            ? $"{runners} finished before you: fewer than {limit} wins"
            : $"{runners} finished before you: {limit} or more and the race is lost";
        standingsText.Text = Standings(finish);
        ShowGoals();
        bool fromMap = RaceGoals.Instance is { } judge && judge.Choice.Kind != RaceKind.Progress;
        if (progressOnly is not null) progressOnly.SetActive(!fromMap);
        if (mapButton is not null)
        {
            mapButton.Text = fromMap ? "Back to map" : "Map";
            mapButton.FocusFirst = fromMap;
        }
    }

    private void ShowGoals()
    {
        var goals = RaceGoals.Instance;
        if (goals is null || !goals.Judged)
        {
            if (starRow is not null) starRow.SceneObject.SetActive(false);
            if (goalsText is not null) goalsText.Text = string.Empty;
            return;
        }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (goals.Choice.Kind == RaceKind.Daily)
        {
            if (starRow is not null) starRow.SceneObject.SetActive(false);
            if (goalsText is null) return;
            var daily = goals.Daily;
            var text = new StringBuilder("Race of the day");
            if (daily.BestSeconds is { } best) text.Append(inv, $": today's best {best:0.0} s");
            text.Append(inv, $"   |   streak {daily.Streak} {(daily.Streak == 1 ? "day" : "days")}");
            if (goals.DailyBonusPaid > 0) text.Append(inv, $"   |   bonus +{goals.DailyBonusPaid}");
            goalsText.Text = text.ToString();
            return;
        }
        if (starRow is not null)
        {
            starRow.SceneObject.SetActive(true);
            starRow.Count = StarRecord.PerLevel;
            starRow.Earned = (int)goals.Earned;
        }
        if (goalsText is not null)
        {
            string line = RaceGoals.GoalsText(goals.Stars.Chapters.StarSeconds(goals.LevelIndex));
            int added = StarRecord.Count(goals.NewlyEarned);
            goalsText.Text = added > 0 ? $"{line}   ({added} new {(added == 1 ? "star" : "stars")})" : line;
        }
    }

    /// <summary>The first runners across the line in the order they crossed, then the rest by how far they got.</summary>
    private static string Standings(Finish finish)
    {
        var ranking = RankManager.Instance;
        if (!IsAlive(ranking)) return string.Empty;
        var players = ranking.Players;
        var listed = new List<Character>(Shown);
        foreach (var runner in finish.Arrivals)
        {
            if (listed.Count == Shown) break;
            if (runner is not null) listed.Add(runner);
        }
        for (int i = 0; i < players.Count && listed.Count < Shown; i++)
        {
            if (!listed.Contains(players[i].character)) listed.Add(players[i].character);
        }
        var text = new StringBuilder();
        for (int i = 0; i < listed.Count; i++)
        {
            if (i > 0) text.Append("   ");
            Row(text, i + 1, NameOf(players, listed[i]), listed[i] is Player);
        }
        if (listed.Exists(static r => r is Player)) return text.ToString();
        // Further back: the player's own row after the top, at its place in the same order.
        int at = listed.Count;
        foreach (var runner in finish.Arrivals)
        {
            if (runner is null || listed.Contains(runner)) continue;
            at++;
            if (runner is Player) return Append(text, at, players, runner);
        }
        for (int i = 0; i < players.Count; i++)
        {
            var runner = players[i].character;
            if (listed.Contains(runner) || finish.Arrivals.Contains(runner)) continue;
            at++;
            if (runner is Player) return Append(text, at, players, runner);
        }
        return text.ToString();
    }

    private static string Append(StringBuilder text, int place, IReadOnlyList<RankPlayer> players, Character runner)
    {
        text.Append("   ...   ");
        Row(text, place, NameOf(players, runner), you: true);
        return text.ToString();
    }

    private static void Row(StringBuilder text, int place, string name, bool you)
    {
        if (you) text.Append("> ");
        text.Append(place).Append(". ").Append(name);
        if (you) text.Append(" <");
    }

    private static string NameOf(IReadOnlyList<RankPlayer> players, Character runner)
    {
        for (int i = 0; i < players.Count; i++)
        {
            if (ReferenceEquals(players[i].character, runner)) return players[i].name;
        }
        return runner.SceneObject.Name;
    }
}
