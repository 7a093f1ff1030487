using Ropefall.Platform.Window;

namespace Ropefall.Platform.Tests.Rendering;

public class GlDevicesTests
{
    /// <summary>A device folder made of the given entries (folders end with '/'), and what the
    /// guess before opening a window says of it.</summary>
    [Theory]
    [InlineData(null, true, "null", "zero", "input/")]          // no GPU node at all: a bare server or a container
    [InlineData(null, true, "dri/")]                            // the folder without nodes
    [InlineData(null, false, "dri/", "dri/renderD128")]         // a render node
    [InlineData(null, false, "dri/", "dri/card0")]              // a card node only
    [InlineData(null, false, "nvidia0", "nvidiactl")]           // a vendor driver without DRM nodes
    [InlineData(null, false, "dxg")]                            // a GPU shared with a virtual machine
    [InlineData("1", true, "dri/", "dri/renderD128")]           // told to draw in software
    [InlineData("true", true, "dri/", "dri/renderD128")]
    [InlineData("0", false, "dri/", "dri/renderD128")]
    [InlineData("0", true)]                                     // told not to, but there is nothing else
    public void SurelySoftware_OnlyWhenNoGpuCanDraw(string? alwaysSoftware, bool expected, params string[] entries)
    {
        var dev = Directory.CreateTempSubdirectory("ropefall-dev-").FullName;
        try
        {
            foreach (var e in entries)
            {
                var path = Path.Combine(dev, e.TrimEnd('/'));
                if (e.EndsWith('/')) Directory.CreateDirectory(path);
                else File.WriteAllText(path, "");
            }
            Assert.Equal(expected, GlDevices.SurelySoftware(dev, alwaysSoftware));
        }
        finally { Directory.Delete(dev, recursive: true); }
    }

    [Fact]
    public void SurelySoftware_IsNotSure_OfAFolderThatIsNotThere() =>
        Assert.False(GlDevices.SurelySoftware(Path.Combine(Path.GetTempPath(), "ropefall-no-such-dev-" + Guid.NewGuid()), null));

    /// <summary>Only a GPU that would go without multisampling opens the window again.</summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void ReopenForMultisampling_OnlyWhenAGpuWouldGoWithout(bool asked, bool software, bool expected) =>
        Assert.Equal(expected, GlDevices.ReopenForMultisampling(asked, software));
}
