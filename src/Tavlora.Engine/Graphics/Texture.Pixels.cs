using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Graphics;

/// <summary>Reading a texture's pixels on the CPU.</summary>
public sealed partial class Texture
{
    /// <summary>The texture's own copy as RGBA bytes, row by row from the top, whatever format it was decoded in.</summary>
    /// <exception cref="InvalidOperationException">The texture lives on the GPU only.</exception>
    public unsafe byte[] ReadRgba()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (!_hasImage)
            throw new InvalidOperationException($"The texture {Name} holds no pixels of its own.");
        var bytes = new byte[Width * Height * 4];
        if (_image.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8A8)
        {
            new ReadOnlySpan<byte>(_image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        var copy = Rl.ImageCopy(_image);
        try
        {
            Rl.ImageFormat(ref copy, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            new ReadOnlySpan<byte>(copy.Data, bytes.Length).CopyTo(bytes);
        }
        finally
        {
            Rl.UnloadImage(copy);
        }
        return bytes;
    }
}
