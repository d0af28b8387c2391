namespace Engine;

/// <summary>
/// A video as a timed sequence of images: frames shown at <see cref="frameRate"/> frames a second. A sequence made
/// with <see cref="Placeholder"/> has no pictures of its own and shows one plain frame for its whole length, so the
/// timing and events of a video can run where its pictures are not available.
/// </summary>
public sealed class VideoSequence : EngineObject
{
    private readonly Texture2D[] _frames;

    public VideoSequence(Texture2D[] frames, float frameRate)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Length == 0) throw new ArgumentException("A video needs at least one frame; use VideoSequence.Placeholder for none", nameof(frames));
        if (frameRate <= 0f) throw new ArgumentException($"The frame rate must be positive, not {frameRate}", nameof(frameRate));
        _frames = (Texture2D[])frames.Clone();
        this.frameRate = frameRate;
        frameCount = frames.Length;
    }

    private VideoSequence(float seconds, int width, int height, float frameRate)
    {
        var plain = new Texture2D(Math.Max(1, width), Math.Max(1, height), TextureFormat.RGBA32, false) { name = "Video placeholder" };
        plain.SetPixels32(Enumerable.Repeat(new Color32(24, 24, 28, 255), plain.width * plain.height).ToArray());
        plain.Apply();
        _frames = [plain];
        this.frameRate = frameRate;
        frameCount = Math.Max(1, (long)MathF.Round(seconds * frameRate));
        isPlaceholder = true;
    }

    /// <summary>A video of <paramref name="seconds"/> that shows one plain dark frame of the given size.</summary>
    public static VideoSequence Placeholder(float seconds, int width = 16, int height = 9, float frameRate = 30f) =>
        new(MathF.Max(seconds, 0f), width, height, frameRate > 0f ? frameRate : 30f);

    public float frameRate { get; }
    public long frameCount { get; }
    public bool isPlaceholder { get; }

    /// <summary>Length in seconds: the frames at the frame rate.</summary>
    public double length => frameCount / (double)frameRate;

    public int width => _frames[0].width;
    public int height => _frames[0].height;

    /// <summary>The picture of frame <paramref name="index"/> (clamped to the video).</summary>
    public Texture2D FrameAt(long index) => isPlaceholder ? _frames[0] : _frames[Math.Clamp(index, 0, _frames.Length - 1)];

    /// <summary>Whether every frame's picture still exists.</summary>
    internal bool FramesAlive() => _frames.All(static f => f is not null && !f.IsDestroyed);
}
