using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Graphics;

/// <summary>The graphics interfaces a device may draw through.</summary>
public enum GraphicsDeviceType
{
    OpenGLCore = 0,
    OpenGLES3 = 1,
    Direct3D11 = 2,
    Direct3D12 = 3,
    Metal = 4,
    Vulkan = 5,
}

/// <summary>The graphics interface the current loop's device draws through: OpenGL on this engine unless a test says otherwise.</summary>
public sealed class GraphicsInterface
{
    /// <summary>The interface of <paramref name="loop"/>'s device.</summary>
    public static GraphicsInterface For(MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Item(static _ => new GraphicsInterface());
    }

    /// <summary>The current loop's interface; OpenGL outside every loop.</summary>
    public static GraphicsDeviceType Current => MainLoop.Current is { } loop ? For(loop).DeviceType : GraphicsDeviceType.OpenGLCore;

    public GraphicsDeviceType DeviceType { get; set; } = GraphicsDeviceType.OpenGLCore;
}
