using Petri.Desktop;
using Petri.Tests.Persistence;

namespace Petri.Tests.Desktop;

public sealed class FontLocatorTests
{
    [Fact]
    public void The_preferred_face_is_found_in_any_folder_below_the_font_folders()
    {
        using var folder = new TempFolder();
        string deep = Directory.CreateDirectory(Path.Combine(folder.Path, "truetype", "vendor")).FullName;
        File.WriteAllText(Path.Combine(deep, "Second.ttf"), "");
        File.WriteAllText(Path.Combine(folder.Path, "first.TTF"), "");
        File.WriteAllText(Path.Combine(deep, "Bitmap.pcf"), "");

        Assert.Equal(Path.Combine(folder.Path, "first.TTF"), FontLocator.FromFolders([folder.Path], ["First.ttf", "Second.ttf"]));
        Assert.Equal(Path.Combine(deep, "Second.ttf"), FontLocator.FromFolders([folder.Path, "/no/such/folder"], ["Missing.ttf", "Second.ttf"]));
        Assert.Null(FontLocator.FromFolders([folder.Path], ["Bitmap.pcf"]));
        Assert.Null(FontLocator.FromFolders(["/no/such/folder"], ["Second.ttf"]));
    }

    [Theory]
    [InlineData("face.ttf", true)]
    [InlineData("face.OTF", true)]
    [InlineData("face.ttc", false)]
    [InlineData("face.pcf.gz", false)]
    public void Only_truetype_and_opentype_files_qualify(string name, bool usable)
    {
        using var folder = new TempFolder();
        string path = folder.File(name);
        File.WriteAllText(path, "");

        Assert.Equal(usable, FontLocator.IsUsable(path));
        Assert.False(FontLocator.IsUsable(folder.File("missing.ttf")));
        Assert.False(FontLocator.IsUsable(null));
    }
}
