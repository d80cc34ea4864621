using MergeRoll.Engine.Platform;

namespace MergeRoll.Engine.Tests.Platform;

public sealed class WindowPlacementTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mr-place-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, WindowPlacement.FileName);

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { if (Directory.Exists(_dir)) Directory.Delete(_dir, true); }

    // One 1920 x 1080 monitor with a 1280 x 1024 one to its right.
    private static readonly (int, int, int, int)[] TwoMonitors = { (0, 0, 1920, 1080), (1920, 0, 1280, 1024) };

    [Theory]
    // Inside a monitor: kept as it is, also on the second one.
    [InlineData(100, 50, 700, 1000, 100, 50, 700, 1000)]
    [InlineData(2000, 10, 540, 960, 2000, 10, 540, 960)]
    // Partly off the desktop: moved inside the monitor it mostly covers.
    [InlineData(-200, 900, 540, 960, 0, 120, 540, 960)]
    [InlineData(2900, 500, 540, 960, 2660, 64, 540, 960)]
    // Across both: it belongs to the one it covers more of.
    [InlineData(1700, 0, 540, 960, 1920, 0, 540, 960)]
    // Taller than its monitor: shrunk to it.
    [InlineData(0, 0, 1080, 1920, 0, 0, 1080, 1080)]
    // On no monitor any more (one unplugged since): centred on the window's own monitor, the first.
    [InlineData(5000, 3000, 700, 1000, 610, 40, 700, 1000)]
    [InlineData(-3000, -3000, 2000, 2000, 0, 0, 1920, 1080)]
    public void APlaceIsKeptInsideTheDesktop(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, true).FitTo(TwoMonitors, 90, 160);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), fitted);
    }

    [Fact]
    public void ASavedPlaceReadsBackAndNoFileIsNoPlace()
    {
        Assert.Null(WindowPlacement.Load(File_, out var none, out bool keep));
        Assert.Null(none);
        Assert.True(keep);

        var p = new WindowPlacement(-1200, 35, 700, 1000, true);
        p.Save(File_);
        Assert.Equal(p, WindowPlacement.Load(File_, out var warning, out keep));
        Assert.Null(warning);
        Assert.True(keep);
        Assert.Equal(new[] { File_ }, Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 700", "not JSON")]
    [InlineData("[700, 1000]", "not a JSON object")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 700, \"height\": 1000}", "needs x, y, width, height and fullScreen")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 0, \"height\": 1000, \"fullScreen\": false}", "'width' needs a whole number from 1")]
    [InlineData("{\"x\": 1.5, \"y\": 2, \"width\": 700, \"height\": 1000, \"fullScreen\": false}", "'x' needs a whole number")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 700, \"height\": 99999999, \"fullScreen\": false}", "'height' needs a whole number")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 700, \"height\": 1000, \"fullScreen\": \"yes\"}", "'fullScreen' needs true or false")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 700, \"height\": 1000, \"fullScreen\": false, \"monitor\": 2}", "unknown setting 'monitor'")]
    public void AStoredPlaceThatCannotBeUsedIsNamedAndKeptAside(string text, string reason)
    {
        File.WriteAllText(File_, text);
        Assert.Null(WindowPlacement.Load(File_, out var warning, out bool keep));
        Assert.True(keep); // moved aside, so the window's place may be written anew
        Assert.False(File.Exists(File_));
        var aside = Assert.Single(Directory.GetFiles(_dir));
        Assert.StartsWith(File_ + ".corrupt-", aside);
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.Contains(File_, warning);
        Assert.Contains(aside, warning);
        Assert.Contains(reason, warning);
    }
}
