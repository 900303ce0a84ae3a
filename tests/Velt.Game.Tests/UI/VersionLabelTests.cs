/*
 * Loads a footer with a VersionLabel and checks that its text is the prefix followed directly by
 * the running version.
 */
using Velt.Engine;
using VeltFramework.Game.UI;

namespace Velt.Game.Tests.UI;

public sealed class VersionLabelTests : IDisposable
{
    private readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_footer_shows_the_running_version_after_its_prefix()
    {
        TextLabel text = null!;
        _f.Load(new CodeScene("Game", s =>
        {
            var o = s.CreateObject("footer");
            text = o.AddComponent<TextLabel>();
            o.AddComponent<VersionLabel>().With("label", text).With("prefix", "Velt Race v");
        }));

        Assert.Equal("Velt Race v" + GameVersion.Current, text.Text);
        // The pattern is anchored only at the start, so a suffix after the three numbers is
        // accepted.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Current);
    }
}
