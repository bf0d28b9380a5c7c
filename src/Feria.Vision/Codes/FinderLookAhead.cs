using System.Runtime.ExceptionServices;
using OpenCvSharp;

namespace Feria.Vision.Codes;

/// <summary>
/// The finder look taken on a thread of its own while zxing-cpp reads the same picture: a picture zxing-cpp misses
/// has its patterns ready in about the time of the longer of the two instead of both. The thread looks at a copy, so
/// a decode that ends with zxing-cpp's read waits at most for the copy, and the look runs on unwanted; a decode that
/// starts meanwhile looks by itself. One thread for the process, one look at a time.
/// </summary>
internal sealed class FinderLookAhead
{
    private enum Stage
    {
        Idle,
        Posted,
        Copying,
        Looking,
        Unwanted,
        Done,
    }

    private readonly object _gate = new();
    private readonly FinderPatterns _patterns = new();
    private readonly Mat _copy = new();
    private Stage _stage;
    private Mat? _picture;
    private List<FinderPattern>? _found;
    private ExceptionDispatchInfo? _failure;

    private FinderLookAhead() => new Thread(Run) { IsBackground = true, Name = "Finder look" }.Start();

    public static FinderLookAhead Shared { get; } = new();

    /// <summary>
    /// Starts the look on <paramref name="gray"/>; false while the thread is busy. After true, exactly one of
    /// <see cref="Finish"/> and <see cref="Abandon"/> follows, before the picture changes.
    /// </summary>
    public bool Start(Mat gray)
    {
        lock (_gate)
        {
            if (_stage != Stage.Idle)
            {
                return false;
            }
            (_picture, _stage) = (gray, Stage.Posted);
            Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>The patterns once the look ends; none when the thread had not begun it yet (it is called off: look yourself).</summary>
    public List<FinderPattern>? Finish()
    {
        lock (_gate)
        {
            if (_stage == Stage.Posted)
            {
                (_picture, _stage) = (null, Stage.Idle);
                return null;
            }
            while (_stage != Stage.Done)
            {
                Monitor.Wait(_gate);
            }

            var (found, failure) = (_found, _failure);
            (_found, _failure, _stage) = (null, null, Stage.Idle);
            failure?.Throw();
            return found;
        }
    }

    /// <summary>The look is not wanted: returns once the thread no longer reads the picture.</summary>
    public void Abandon()
    {
        lock (_gate)
        {
            while (_stage == Stage.Copying)
            {
                Monitor.Wait(_gate);
            }
            _stage = _stage == Stage.Looking ? Stage.Unwanted : Stage.Idle;
            (_picture, _found, _failure) = (null, null, null);
        }
    }

    private void Run()
    {
        while (true)
        {
            Mat picture;
            lock (_gate)
            {
                while (_stage != Stage.Posted)
                {
                    Monitor.Wait(_gate);
                }
                (picture, _picture, _stage) = (_picture!, null, Stage.Copying);
            }

            List<FinderPattern>? found = null;
            ExceptionDispatchInfo? failure = null;
            try
            {
                picture.CopyTo(_copy);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            lock (_gate)
            {
                _stage = Stage.Looking;
                Monitor.PulseAll(_gate);
            }

            if (failure is null)
            {
                try
                {
                    found = _patterns.Find(_copy);
                }
                catch (Exception e)
                {
                    failure = ExceptionDispatchInfo.Capture(e);
                }
            }
            lock (_gate)
            {
                // An unwanted look's patterns, or its failure, concern no one.
                (_found, _failure, _stage) = _stage == Stage.Unwanted ? (null, null, Stage.Idle) : (found, failure, Stage.Done);
                Monitor.PulseAll(_gate);
            }
        }
    }
}
