using System.Diagnostics;
using System.Reflection;

namespace Skyherd.Engine.Logging;

/// <summary>
/// How the engine reports an exception that a callback threw (a component step, a routine, a listener, posted
/// work, a task nobody observed): the callback is abandoned, an error line goes to the log and the loop goes on.
/// </summary>
/// <remarks>
/// <para>
/// An error from the same place (the same exception type thrown by the same method) is written
/// <see cref="WrittenPerPlace"/> times with its stack trace; after that its occurrences are counted and one line per
/// second says how many there were, so a component that throws every step cannot fill the disk. Each counted line
/// is an error line like the ones it stands for. Designer-data errors (<see cref="ContentException"/>) are written
/// as their message alone: it already names the file, the object path and the field.
/// </para>
/// <para>
/// Seconds are the running engine's unscaled time (so headless runs log the same lines every time), or real time
/// when no engine runs. Safe to call from any thread.
/// </para>
/// </remarks>
public static class ErrorPolicy
{
    /// <summary>Lines written in full for one place before its occurrences are only counted.</summary>
    public const int WrittenPerPlace = 3;

    /// <summary>Seconds between two counted lines of one place.</summary>
    public const double CountInterval = 1.0;

    // Past this many places, new places share one entry: the table cannot grow without bound either.
    private const int MaxPlaces = 512;

    private static readonly Lock Gate = new();
    private static readonly Dictionary<PlaceKey, Place> Places = [];
    private static readonly Stopwatch RealClock = Stopwatch.StartNew();
    private static readonly PlaceKey Overflow = new(typeof(Exception), null, "(more places)");
    private static int _pending;
    private static int _hooked;

    /// <summary>
    /// Logs that <paramref name="context"/> (who failed, e.g. "Cow on 'Cow (2)' failed in its frame step") threw
    /// <paramref name="exception"/>, subject to the rate limit above.
    /// </summary>
    public static void Report(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(context);
        if (exception is ContentException)
        {
            // Designer data: one located line, never a stack trace.
            Report(exception, context, exception.Message);
            return;
        }

        Report(exception, context, null);
    }

    /// <summary>
    /// Runs <paramref name="callback"/>; an exception it throws is reported with <paramref name="context"/> and does
    /// not reach the caller. Returns false when it threw.
    /// </summary>
    public static bool Guard(Action callback, string context)
    {
        ArgumentNullException.ThrowIfNull(callback);
        try
        {
            callback();
            return true;
        }
        catch (Exception exception)
        {
            Report(exception, context);
            return false;
        }
    }

    /// <summary>
    /// Hooks the process-wide ends of the policy once: exceptions of tasks that nobody observed are logged when the
    /// collector finds them, and an exception that ends the process is logged before it does.
    /// </summary>
    public static void InstallProcessHooks()
    {
        if (Interlocked.Exchange(ref _hooked, 1) == 1)
        {
            return;
        }

        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            Report(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "A task failed and nobody awaited it");
            e.SetObserved();
        };
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                Log.Write(LogLevel.Error, "The game stopped on an unhandled exception: " + exception);
            }
        };
    }

    /// <summary>
    /// Writes the counted lines that are due (a second after their place's first counted occurrence). The loop calls
    /// it once per frame; it allocates nothing when no error is being counted.
    /// </summary>
    public static void Flush() => Flush(force: false);

    /// <summary>Writes every count still pending, due or not (a host shutting down).</summary>
    public static void FlushAll() => Flush(force: true);

    /// <summary>Forgets every place (a host starting afresh).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Places.Clear();
            _pending = 0;
        }
    }

    private static void Report(Exception exception, string context, string? contentMessage)
    {
        var key = new PlaceKey(exception.GetType(), exception.TargetSite, exception.TargetSite is null ? context : null);
        var now = Now();
        string? line = null;
        string? counted = null;
        lock (Gate)
        {
            if (!Places.TryGetValue(key, out var place))
            {
                if (Places.Count >= MaxPlaces)
                {
                    key = Overflow;
                    Places.TryGetValue(key, out place);
                }

                if (place is null)
                {
                    place = new Place();
                    Places.Add(key, place);
                }
            }

            place.Written++;
            if (place.Written <= WrittenPerPlace)
            {
                line = contentMessage ?? context + ": " + exception;
            }
            else
            {
                if (place.Counted == 0)
                {
                    place.CountStart = now;
                    _pending++;
                }

                place.Counted++;
                place.LastContext = context;
                place.LastMessage = contentMessage ?? exception.GetType().FullName + ": " + LogText.Cut(exception.Message);
                if (now - place.CountStart >= CountInterval)
                {
                    counted = TakeCount(place, now);
                }
            }
        }

        if (line is not null)
        {
            Log.Write(LogLevel.Error, line);
        }

        if (counted is not null)
        {
            Log.Write(LogLevel.Error, counted);
        }
    }

    private static void Flush(bool force)
    {
        if (Volatile.Read(ref _pending) == 0)
        {
            return;
        }

        List<string>? lines = null;
        var now = Now();
        lock (Gate)
        {
            foreach (var place in Places.Values)
            {
                if (place.Counted > 0 && (force || now - place.CountStart >= CountInterval))
                {
                    (lines ??= []).Add(TakeCount(place, now));
                }
            }
        }

        if (lines is not null)
        {
            foreach (var line in lines)
            {
                Log.Write(LogLevel.Error, line);
            }
        }
    }

    // Under the gate: the counted line for a place, which starts counting afresh.
    private static string TakeCount(Place place, double now)
    {
        var seconds = Math.Max(now - place.CountStart, 0);
        var text = string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"{place.LastContext}: the same error happened {place.Counted} more times in the last {seconds:0.0} s ({place.LastMessage})");
        place.Counted = 0;
        _pending--;
        return text;
    }

    private static double Now()
        => GameEngine.Current is { } engine ? engine.Time.UnscaledTimeExact : RealClock.Elapsed.TotalSeconds;

    private readonly record struct PlaceKey(Type ExceptionType, MethodBase? Method, string? Context);

    private sealed class Place
    {
        public long Written { get; set; }

        public long Counted { get; set; }

        public double CountStart { get; set; }

        public string LastContext { get; set; } = string.Empty;

        public string LastMessage { get; set; } = string.Empty;
    }
}
