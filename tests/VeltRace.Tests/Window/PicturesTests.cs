using VeltRace.Window;

namespace VeltRace.Tests.Window;

public sealed class PicturesTests
{
    [Fact]
    public void Screenshots_are_named_by_the_moment_and_go_to_the_pictures_folder()
    {
        Assert.Equal("velt-race-20240305-070809.png", Pictures.FileName(new DateTime(2024, 3, 5, 7, 8, 9)));

        Assert.Equal("/home/ana/Bilder", Pictures.ChooseLinuxFolder("/home/ana/Bilder\n", "/home/ana"));
        // xdg-user-dir answers home itself when no pictures folder is set up.
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder("/home/ana\n", "/home/ana"));
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder("/home/ana/", "/home/ana"));
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder(null, "/home/ana"));
        Assert.Equal("/home/ana/Pictures", Pictures.ChooseLinuxFolder("Pictures", "/home/ana"));
    }
}
