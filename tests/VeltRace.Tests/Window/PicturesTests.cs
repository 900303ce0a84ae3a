/*
 * Feeds fixed times and folder answers to the functions that name screenshots and choose their
 * Linux folder.
 */
using VeltRace.Window;

namespace VeltRace.Tests.Window;

public sealed class PicturesTests
{
    [Fact]
    public void Screenshots_are_named_by_the_moment() =>
        Assert.Equal("velt-race-20240305-070809.png", Pictures.FileName(new DateTime(2024, 3, 5, 7, 8, 9)));

    /// <summary>
    /// The answer counts only once its line break is trimmed and it is an absolute path other than
    /// home; null, relative and home answers all give Pictures under home.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/Bilder\n", "/home/ana/Bilder")]
    [InlineData("/home/ana\n", "/home/ana/Pictures")] // xdg-user-dir answers home itself when no pictures folder is set up
    [InlineData("/home/ana/", "/home/ana/Pictures")]
    [InlineData(null, "/home/ana/Pictures")]
    [InlineData("Pictures", "/home/ana/Pictures")]
    public void Screenshots_go_to_the_pictures_folder_xdg_user_dir_names_else_to_Pictures_at_home(string? answer, string folder) =>
        Assert.Equal(folder, Pictures.ChooseLinuxFolder(answer, "/home/ana"));
}
