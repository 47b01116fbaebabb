/*
 * Draws a strip and an end box over the game's picture for a run being watched. ReplayHost calls
 * Show once the run has opened and Hide when it stops; in between, each Draw reads the live
 * ReplayWatch, so the band keeps no playback state of its own. Draw first lets Refresh compare
 * score and second with those last formatted, then hands the filled parts of the character buffers
 * to the renderer. Show must come before Draw has anything to paint.
 */
using System.Globalization;
using Blockfire.Desktop.Rendering;
using Blockfire.Game;
using Blockfire.Platform.Replay;
using Raylib_cs;

namespace Blockfire.Desktop.Replays;

/// <summary>
/// The REPLAY band along the foot of the picture while a run is watched: the ship and the date,
/// the score so far, the run's time and length, a progress bar, the speed or PAUSED, and the keys.
/// At the end a box in the middle says the score. Texts are made again only when what they show
/// changes (the second, the score), into buffers kept for the purpose: watching allocates nothing.
/// </summary>
internal sealed class ReplayBand : IPictureOverlay
{
    public const string Title = "REPLAY";
    public const string Keys = "Space pause   Left/Right 5 s   1 2 4 speed   Esc leave";

    private static readonly Color Shade = new(6, 8, 18, 200);
    private static readonly Color Gold = new(255, 212, 92, 255);
    private static readonly Color Light = new(244, 246, 255, 255);
    private static readonly Color Dim = new(169, 178, 207, 255);
    private static readonly Color BarBack = new(255, 255, 255, 50);
    private static readonly Color BarFill = new(255, 212, 92, 230);

    private readonly char[] _about = new char[96];
    private readonly char[] _score = new char[40];
    private readonly char[] _time = new char[24];
    private readonly char[] _end = new char[48];
    private int _aboutLength, _scoreLength, _timeLength, _endLength;
    /// <summary>
    /// Together with the -1 below, a value that ordinary play does not show, so the first Refresh
    /// fills the buffers.
    /// </summary>
    private long _shownScore = long.MinValue;
    private int _shownSecond = -1;
    private ReplayWatch? _watch;
    private double _length;

    /// <summary>What the band tells of: the run watched, its ship, when it was played and its length.</summary>
    public void Show(ReplayWatch watch, string ship, DateTime? when, double lengthSeconds)
    {
        _watch = watch;
        // Zero stands for an unknown length: the bar then stays empty until the end and the
        // running time is not capped.
        _length = Math.Max(0.0, lengthSeconds);
        string about = (ship.Length > 0 ? ship : "a run") + (when is { } w ? "   " + w.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture) : "");
        _aboutLength = Copy(about, _about);
        // Forgetting the shown values makes the next Draw format again, even if the new run starts
        // on the same score and second as the last one showed.
        _shownScore = long.MinValue;
        _shownSecond = -1;
    }

    /// <summary>
    /// Drops the reference only; ReplayHost disposes the watch itself, after this call when it
    /// stops.
    /// </summary>
    public void Hide() => _watch = null;

    public void Draw(UiRenderer ui, int width, int height)
    {
        var watch = _watch;
        if (watch == null) return;
        Refresh(watch);

        // Sized from the width, not the height: 1000 pixels wide gives a band of 200. The rows
        // below are fractions of it, the last ending at about 0.93, so a changed fraction must
        // still clear its neighbours.
        float band = Math.Max(120f, width * 0.2f);
        float top = height - band;
        float pad = width * 0.035f;
        float big = band * 0.24f, small = band * 0.16f;
        // The extra pixel makes up for both casts rounding down: a top of 600.4 and a band of
        // 200.6 would otherwise stop at 800 in a picture 801 high.
        Raylib.DrawRectangle(0, (int)top, width, (int)band + 1, Shade);
        var row1 = new Rectangle(pad, top + band * 0.06f, width - 2 * pad, big);
        ui.DrawBlock(Title, row1, big, Blockfire.Platform.UI.TextAlign.Left, Gold);
        ui.DrawBlock(_about.AsSpan(0, _aboutLength), row1, small * 1.1f, Blockfire.Platform.UI.TextAlign.Right, Light);

        var row2 = new Rectangle(pad, top + band * 0.34f, width - 2 * pad, big);
        ui.DrawBlock(_score.AsSpan(0, _scoreLength), row2, big * 0.9f, Blockfire.Platform.UI.TextAlign.Left, Light);
        ui.DrawBlock(_time.AsSpan(0, _timeLength), row2, big * 0.9f, Blockfire.Platform.UI.TextAlign.Right, Light);
        // A pause hides the speed, and normal speed shows nothing.
        ReadOnlySpan<char> state = watch.Paused ? "PAUSED" : watch.Speed switch { 2 => "x2", 4 => "x4", _ => "" };
        ui.DrawBlock(state, row2, big * 0.9f, Blockfire.Platform.UI.TextAlign.Center, Gold);

        float barY = top + band * 0.64f;
        float barH = Math.Max(4f, band * 0.05f);
        double share = _length > 0 ? Math.Clamp(watch.RunSeconds / _length, 0.0, 1.0) : 0.0;
        // Fills the bar at the end even where the length is unknown or the run's clock stops short
        // of it.
        if (watch.Holding || watch.Over) share = 1.0;
        Raylib.DrawRectangleRec(new Rectangle(pad, barY, width - 2 * pad, barH), BarBack);
        Raylib.DrawRectangleRec(new Rectangle(pad, barY, (float)((width - 2 * pad) * share), barH), BarFill);

        var row3 = new Rectangle(pad, top + band * 0.74f, width - 2 * pad, small * 1.2f);
        ui.DrawBlock(Keys, row3, small, Blockfire.Platform.UI.TextAlign.Center, Dim);

        if (watch.Holding || watch.Over)
        {
            float boxW = width * 0.8f, boxH = width * 0.26f;
            var box = new Rectangle((width - boxW) * 0.5f, (height - boxH) * 0.45f, boxW, boxH);
            Raylib.DrawRectangleRec(box, Shade);
            ui.DrawBlock("THE RUN IS OVER", new Rectangle(box.X, box.Y + boxH * 0.1f, boxW, boxH * 0.3f), boxH * 0.2f, Blockfire.Platform.UI.TextAlign.Center, Dim);
            ui.DrawBlock(_end.AsSpan(0, _endLength), new Rectangle(box.X, box.Y + boxH * 0.45f, boxW, boxH * 0.45f), boxH * 0.34f, Blockfire.Platform.UI.TextAlign.Center, Gold);
        }
    }

    private void Refresh(ReplayWatch watch)
    {
        long score = watch.Score;
        if (score != _shownScore)
        {
            _shownScore = score;
            _scoreLength = Format(_score, "score ", score);
            _endLength = Format(_end, "score ", watch.Holding || watch.Over ? Math.Max(score, watch.BestScoreSoFar) : score);
        }
        // Capped at the length so that the time never passes the total beside it: 186.2 s of a
        // 185.4 s run still reads 3:05 / 3:05.
        int second = (int)Math.Floor(Math.Min(watch.RunSeconds, _length > 0 ? _length : double.MaxValue));
        if (second != _shownSecond)
        {
            _shownSecond = second;
            int n = Clock(_time, 0, second);
            " / ".AsSpan().CopyTo(_time.AsSpan(n));
            // Steps over the three characters of the separator: "0:07" ends at 4, the total starts
            // at 7 and "3:05" ends at 11.
            n += 3;
            _timeLength = Clock(_time, n, (int)Math.Floor(_length));
        }
    }

    private static int Format(char[] into, string label, long value)
    {
        // The label goes in unchecked, so the buffer must be longer than it. The longest long
        // takes 20 characters, 26 with "score ", which fits both callers' buffers.
        label.AsSpan().CopyTo(into);
        value.TryFormat(into.AsSpan(label.Length), out int written, default, CultureInfo.InvariantCulture);
        return label.Length + written;
    }

    // "3:05" at into[at..]; the end.
    private static int Clock(char[] into, int at, int seconds)
    {
        // Negative time reads 0:00. Minutes are not split into hours, so 3725 gives 62:05.
        seconds = Math.Max(0, seconds);
        (seconds / 60).TryFormat(into.AsSpan(at), out int n, default, CultureInfo.InvariantCulture);
        at += n;
        into[at++] = ':';
        (seconds % 60).TryFormat(into.AsSpan(at), out n, "00", CultureInfo.InvariantCulture);
        return at + n;
    }

    /// <summary>
    /// Cuts off what does not fit, so an overlong ship name costs the end of the date rather than
    /// an exception.
    /// </summary>
    private static int Copy(string text, char[] into)
    {
        int n = Math.Min(text.Length, into.Length);
        text.AsSpan(0, n).CopyTo(into);
        return n;
    }
}
