/*
 * Answers which frame time and which window size apply at a given frame, from two independent
 * tables that pair frame numbers with values by index. The builder accepts frames only in rising
 * order, and the binary search behind both lookups depends on that. A built instance holds its own
 * array copies, so later additions to the builder don't reach it.
 */
namespace Engine;

/// <summary>A script's frame times and window sizes, each holding from its frame until the next entry.</summary>
internal sealed class FrameTimes
{
    public static readonly FrameTimes Empty = new([], [], [], []);

    private readonly int[] _dtFrames;
    private readonly float[] _dts;
    private readonly int[] _screenFrames;
    private readonly (int w, int h)[] _screens;

    private FrameTimes(int[] dtFrames, float[] dts, int[] screenFrames, (int w, int h)[] screens)
    {
        _dtFrames = dtFrames;
        _dts = dts;
        _screenFrames = screenFrames;
        _screens = screens;
    }

    public bool TryGetDt(int frame, out float seconds)
    {
        // An index of -1 means the frame comes before the first entry, so the caller gets false
        // and 0.
        int i = Last(_dtFrames, frame);
        seconds = i >= 0 ? _dts[i] : 0f;
        return i >= 0;
    }

    public bool TryGetScreen(int frame, out int width, out int height)
    {
        int i = Last(_screenFrames, frame);
        (width, height) = i >= 0 ? _screens[i] : (0, 0);
        return i >= 0;
    }

    // The last entry at or before the frame: a binary search, as the host asks every frame.
    private static int Last(int[] frames, int frame)
    {
        int i = Array.BinarySearch(frames, frame);
        // A miss returns the complement of the insertion point: for frames 0 and 10, asking for 7
        // gives ~1, hence index 0.
        return i >= 0 ? i : ~i - 1;
    }

    public sealed class Builder
    {
        private readonly List<int> _dtFrames = new();
        private readonly List<float> _dts = new();
        private readonly List<int> _screenFrames = new();
        private readonly List<(int, int)> _screens = new();

        public int LastFrame { get; private set; } = -1;

        public bool TryAdd(int frame, float? dt, (int w, int h)? screen)
        {
            // Starting from -1, this admits frame 0 but refuses negative, repeated or earlier
            // frames without changing anything.
            if (frame <= LastFrame) return false;
            LastFrame = frame;
            if (dt is { } d)
            {
                _dtFrames.Add(frame);
                _dts.Add(d);
            }
            if (screen is { } s)
            {
                _screenFrames.Add(frame);
                _screens.Add(s);
            }
            return true;
        }

        public FrameTimes Build() => _dtFrames.Count == 0 && _screenFrames.Count == 0
            ? Empty
            : new FrameTimes(_dtFrames.ToArray(), _dts.ToArray(), _screenFrames.ToArray(), _screens.ToArray());
    }
}
