using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace VeltRace.Autoplay;

/// <summary>The flags that tune the bots: when the first tap comes, and how the player model plays.</summary>
internal sealed class AutoplayFlags
{
    /// <summary>The longest look at a level before the first tap that a flag takes.</summary>
    public const double MaxFirstTapSeconds = 60;

    private readonly Option<double?> _firstTap = new("--first-tap")
    {
        Description = "With --autoplay: seconds the bot looks at each level before its first tap (default 0); with --seed it names one race.",
        HelpName = "SECONDS",
        CustomParser = r => Decimal(r, "--first-tap", 0, MaxFirstTapSeconds),
    };

    private readonly Option<double?> _reaction = new("--reaction")
    {
        Description = $"With --autoplay player: its median reaction time (default {PlayerModelSettings.Default.ReactionSeconds.ToString(CultureInfo.InvariantCulture)}).",
        HelpName = "SECONDS",
        CustomParser = r => Decimal(r, "--reaction", 0.05, 2),
    };

    private readonly Option<double?> _sight = new("--sight")
    {
        Description = $"With --autoplay player: how far ahead it makes out obstacles, in track units (default {PlayerModelSettings.Default.SightUnits.ToString(CultureInfo.InvariantCulture)}).",
        HelpName = "UNITS",
        CustomParser = r => Decimal(r, "--sight", 3, 200),
    };

    private readonly Option<double?> _misjudge = new("--misjudge")
    {
        Description = $"With --autoplay player: the share of its moves timed too early or too late (default {PlayerModelSettings.Default.MisjudgeRate.ToString(CultureInfo.InvariantCulture)}).",
        HelpName = "SHARE",
        CustomParser = r => Decimal(r, "--misjudge", 0, 1),
    };

    private readonly Option<double?> _margin = new("--margin")
    {
        Description = $"With --autoplay player: seconds it keeps clear of a moving obstacle on either side (default {PlayerModelSettings.Default.MarginSeconds.ToString(CultureInfo.InvariantCulture)}).",
        HelpName = "SECONDS",
        CustomParser = r => Decimal(r, "--margin", 0, 1),
    };

    /// <summary>The player model's flags, which only mean something beside "--autoplay player".</summary>
    private Option<double?>[] PlayerOnly => [_reaction, _sight, _misjudge, _margin];

    /// <summary>Adds the flags to <paramref name="root"/>, refused unless <paramref name="autoplay"/> asks for the bot they tune.</summary>
    public void AddTo(RootCommand root, Option<AutoplayStyle?> autoplay)
    {
        root.Options.Add(_firstTap);
        foreach (var option in PlayerOnly) root.Options.Add(option);
        root.Validators.Add(r =>
        {
            var asked = r.GetResult(autoplay);
            if (r.GetResult(_firstTap) is not null && asked is null) r.AddError("--first-tap needs --autoplay");
            // Read from the token: a style that failed to parse has its own error already.
            string? style = asked is { Tokens.Count: > 0 } ? asked.Tokens[0].Value : null;
            bool other = asked is null || style is "skilled" or "naive";
            foreach (var option in PlayerOnly)
            {
                if (r.GetResult(option) is not null && other) r.AddError($"{option.Name} needs --autoplay player");
            }
        });
    }

    /// <summary>The player model's settings the command line asked for.</summary>
    public PlayerModelSettings Player(ParseResult parse)
    {
        var d = PlayerModelSettings.Default;
        return d with
        {
            ReactionSeconds = parse.GetValue(_reaction) ?? d.ReactionSeconds,
            SightUnits = (float)(parse.GetValue(_sight) ?? d.SightUnits),
            MisjudgeRate = parse.GetValue(_misjudge) ?? d.MisjudgeRate,
            MarginSeconds = parse.GetValue(_margin) ?? d.MarginSeconds,
        };
    }

    public double? FirstTap(ParseResult parse) => parse.GetValue(_firstTap);

    /// <summary>A plain decimal number from <paramref name="min"/> to <paramref name="max"/>: no sign, no spaces, no exponent.</summary>
    public static double? Decimal(ArgumentResult r, string option, double min, double max)
    {
        string token = HostCommandLine.Token(r);
        if (double.TryParse(token, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max) return v;
        var inv = CultureInfo.InvariantCulture;
        r.AddError($"{option} needs a number from {min.ToString(inv)} to {max.ToString(inv)}, not '{token}'");
        return null;
    }
}
