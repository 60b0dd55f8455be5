/*
 * Pins down how the game guesses that OpenGL runs on the CPU: from the renderer's name once it is
 * known, and before that from environment variables, a render node and a virtual screen. The last
 * theory ties the guess to multisampling. Environment lookups are passed in as functions, so those
 * cases don't depend on the machine's own variables.
 */
using Chopline.Engine.Window;
using Chopline.Engine;
using Xunit;

namespace Chopline.Tests.Engine;

public sealed class SoftwareRendererGuessTests
{
    /// <summary>
    /// The Radeon row names LLVM and is still hardware, so matching "LLVM" alone would fail here. A
    /// null name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void TheRendererStringTellsACpuRasteriser(string? renderer, bool software) =>
        Assert.Equal(software, SoftwareRendererGuess.IsNamed(renderer));

    /// <summary>
    /// The render node is present in every row, so only the variables can turn the answer to true;
    /// "0" leaves it false.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("1", null, true, true)]
    [InlineData("true", null, true, true)]
    [InlineData("0", null, true, false)]
    [InlineData(null, "llvmpipe", true, true)]
    [InlineData(null, "radeonsi", true, false)]
    public void BeforeTheWindowOpensTheEnvironmentDecides(string? alwaysSoftware, string? galliumDriver, bool renderNode, bool expected)
    {
        string? Environment(string name) => name switch
        {
            "LIBGL_ALWAYS_SOFTWARE" => alwaysSoftware,
            "GALLIUM_DRIVER" => galliumDriver,
            _ => null,
        };
        Assert.Equal(expected, SoftwareRendererGuess.IsExpected(Environment, renderNode));
    }

    [Fact]
    public void AVirtualScreenMeansSoftwareWhateverCardTheMachineHas() =>
        Assert.True(SoftwareRendererGuess.IsExpected(_ => null, hasRenderNode: true, virtualScreen: true));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("no-colon")]
    [InlineData(":987654")]
    public void ADisplayNoVirtualServerServesIsNotVirtual(string? display) =>
        Assert.False(SoftwareRendererGuess.IsVirtualScreen(display));

    /// <summary>
    /// Off Linux the expected value is false: a missing render node says nothing there.
    /// </summary>
    [Fact]
    public void OnLinuxNoRenderNodeMeansSoftware() =>
        Assert.Equal(OperatingSystem.IsLinux(), SoftwareRendererGuess.IsExpected(_ => null, hasRenderNode: false));

    /// <summary>
    /// Only Auto follows the renderer; On keeps multisampling even in software.
    /// </summary>
    [Theory]
    [InlineData(Multisampling.Auto, false, true)]
    [InlineData(Multisampling.Auto, true, false)]
    [InlineData(Multisampling.On, true, true)]
    [InlineData(Multisampling.Off, false, false)]
    public void TheSettingOverridesTheRenderer(Multisampling setting, bool software, bool multisampled) =>
        Assert.Equal(multisampled, SoftwareRendererGuess.Multisamples(setting, software));
}
