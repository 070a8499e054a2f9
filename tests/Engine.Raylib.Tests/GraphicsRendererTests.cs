/*
 * Feeds renderer names to GraphicsRenderer.IsSoftware and checks the verdict for each; the names
 * are plain strings, so no window or GL context is needed.
 */
namespace Quorvel.Engine.Raylib.Tests;

/// <summary>Software renderers are told apart from graphics cards by the name their GL context gives.</summary>
public sealed class GraphicsRendererTests
{
    /// <summary>
    /// No single word settles it. A layer such as zink or D3D12 appears on both sides, and the
    /// renderer named inside the brackets decides: "zink Vulkan 1.3(lavapipe)" is software, the
    /// same layer over an NVIDIA card is not. "LLVM" also occurs in the radeonsi name, which must
    /// stay false. An unknown or empty name counts as not software.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)", true)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.7, 256 bits) (MESA_LLVMPIPE))", true)]
    [InlineData("zink Vulkan 1.3(lavapipe)", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", true)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6700 XT (radeonsi, navi22, LLVM 15.0.7, DRM 3.49, 6.1.0)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    [InlineData("zink Vulkan 1.3(NVIDIA GeForce GTX 1080 (NVIDIA_PROPRIETARY))", false)]
    [InlineData("D3D12 (NVIDIA GeForce RTX 4070)", false)]
    [InlineData("virgl (Intel(R) Iris(R) Xe Graphics)", false)]
    [InlineData(GraphicsRenderer.Unknown, false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreToldApartFromGraphicsCards(string renderer, bool software)
    {
        Assert.Equal(software, GraphicsRenderer.IsSoftware(renderer));
    }
}
