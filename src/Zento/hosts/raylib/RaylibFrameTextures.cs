using Raylib_cs;
using Zento.Rendering;
using RL = Raylib_cs.Raylib;

namespace Zento.Hosts.Raylib;

/// <summary>
/// GPU textures of the outside pictures a frame draws. A new picture of the size of one that was not drawn in this frame
/// is uploaded into that texture, so a stream of frames from one source keeps reusing one texture; textures not drawn
/// in a frame are freed after it.
/// </summary>
internal sealed class RaylibFrameTextures : IDisposable
{
    private readonly Dictionary<PixelFrame, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<PixelFrame> _used = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture holding <paramref name="frame"/>'s pixels.</summary>
    public Texture2D Get(PixelFrame frame)
    {
        _used.Add(frame);
        if (_textures.TryGetValue(frame, out var texture))
            return texture;
        foreach (var (old, reusable) in _textures)
        {
            if (!_used.Contains(old) && reusable.Width == frame.Width && reusable.Height == frame.Height)
            {
                _textures.Remove(old);
                RL.UpdateTexture(reusable, frame.Pixels);
                _textures[frame] = reusable;
                return reusable;
            }
        }
        texture = Upload(frame);
        _textures[frame] = texture;
        return texture;
    }

    /// <summary>Frees the textures the finished frame did not draw.</summary>
    public void EndFrame()
    {
        List<PixelFrame>? unused = null;
        foreach (var frame in _textures.Keys)
        {
            if (!_used.Contains(frame))
                (unused ??= []).Add(frame);
        }
        if (unused is not null)
        {
            foreach (var frame in unused)
            {
                RL.UnloadTexture(_textures[frame]);
                _textures.Remove(frame);
            }
        }
        _used.Clear();
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            RL.UnloadTexture(texture);
        _textures.Clear();
        _used.Clear();
    }

    private static unsafe Texture2D Upload(PixelFrame frame)
    {
        fixed (byte* pixels = frame.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = frame.Width,
                Height = frame.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            // Clamped, so the smoothing at an edge never mixes in the opposite edge's pixels.
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }
}
