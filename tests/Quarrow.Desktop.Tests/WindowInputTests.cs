/*
 * Feeds lists of window events to a WindowInputRouter and compares the calls that reach its sink
 * with an expected sequence. Each Deliver call stands for one frame: it takes that frame's events,
 * the letterbox that turns window positions into canvas positions, and whether the window is
 * active. The router remembers a held pointer between calls, so a drag can span several frames. A
 * separate table checks how SDL key codes map to game keys.
 */
using System.Numerics;
using Quarrow.Desktop;
using Quarrow.Desktop.Input;

namespace Quarrow.Desktop.Tests;

public class WindowInputTests
{
    // A 540×960 window showing the 720×1280 picture whole: canvas = window × 4/3.
    private static readonly Letterbox Box = Letterbox.Fit(540, 960, 720, 1280);

    /// <summary>
    /// Writes each call as one line of text, so order and positions are compared together.
    /// Positions are rounded to whole numbers: window y 500 becomes 666.67 on the canvas and is
    /// recorded as 667.
    /// </summary>
    private sealed class Recorder : IWindowInputSink
    {
        public List<string> Calls { get; } = [];

        public void PointerDown(Vector2 canvas) => Calls.Add($"down {canvas.X:0},{canvas.Y:0}");

        public void PointerMove(Vector2 canvas) => Calls.Add($"move {canvas.X:0},{canvas.Y:0}");

        public void PointerUp(Vector2 canvas) => Calls.Add($"up {canvas.X:0},{canvas.Y:0}");

        public void Wheel(Vector2 canvas, float notches) => Calls.Add($"wheel {canvas.X:0},{canvas.Y:0} {notches}");

        public void Key(GameKey key) => Calls.Add(key.ToString());

        public void SecondaryClick(Vector2 canvas) => Calls.Add($"right {canvas.X:0},{canvas.Y:0}");
    }

    /// <summary>
    /// Positions in these helpers are window pixels, before the letterbox scales them.
    /// </summary>
    private static WindowInputEvent Down(float x, float y) => new(WindowInputKind.PointerDown, new Vector2(x, y));

    private static WindowInputEvent Move(float x, float y) => new(WindowInputKind.PointerMove, new Vector2(x, y));

    private static WindowInputEvent Up(float x, float y) => new(WindowInputKind.PointerUp, new Vector2(x, y));

    private static WindowInputEvent Key(GameKey key) => new(WindowInputKind.KeyDown, Key: key);

    /// <summary>
    /// Each row holds a name, the events of one frame and the expected calls joined with " | "; an
    /// empty string means that nothing may reach the game. Box has the window's own proportions and
    /// leaves no bars, so the rows use x = -5 for a point outside the picture. FocusLost carries no
    /// position, so its "up" must repeat the last known one.
    /// </summary>
    public static TheoryData<string, WindowInputEvent[], string> Frames() => new()
    {
        // A tap shorter than a frame: both halves arrive, in order.
        { "tap within one frame", [Down(270, 480), Up(270, 480)], "down 360,640 | up 360,640" },

        // The aim follows each motion event (a warped pointer included), not a later poll of the position.
        { "warped drag", [Down(270, 900), Move(100, 700), Move(400, 600), Up(400, 600)], "down 360,1200 | move 133,933 | move 533,800 | up 533,800" },
        { "a press on the bars is not a touch", [Down(-5, 480), Move(100, 480), Up(100, 480)], string.Empty },
        { "Esc tapped for 12 ms is one back key", [Key(GameKey.Back)], "Back" },
        { "two quick taps are two", [Key(GameKey.Gather), Key(GameKey.Gather)], "Gather | Gather" },
        { "keys keep their order with the pointer", [Down(270, 480), Key(GameKey.Item2), Up(270, 480), Key(GameKey.Undo)], "down 360,640 | Item2 | up 360,640 | Undo" },
        { "a drag ends where the pointer was when the window loses focus", [Down(270, 480), Move(300, 500), new(WindowInputKind.FocusLost)], "down 360,640 | move 400,667 | up 400,667" },
        { "the wheel over the picture", [new(WindowInputKind.Wheel, new Vector2(270, 480), Notches: -1f)], "wheel 360,640 -1" },
        { "a release without a press is nothing", [Up(270, 480), Move(280, 490)], string.Empty },
        { "a right click is its own event and leaves a drag going", [Down(270, 480), new(WindowInputKind.SecondaryDown, new Vector2(300, 480)), Move(300, 480)], "down 360,640 | right 400,640 | move 400,640" },
        { "a right click on the bars is nothing", [new(WindowInputKind.SecondaryDown, new Vector2(-5, 480))], string.Empty },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void WindowEventsReachTheGameInTheirOrder(string what, WindowInputEvent[] events, string expected)
    {
        // A new router for each row, so a press left open by one row cannot turn the next row's
        // moves into a drag.
        var router = new WindowInputRouter();
        var sink = new Recorder();
        router.Deliver(events, Box, active: true, sink);
        // Assert.True is used for its message, which names the failing row.
        Assert.True(expected == string.Join(" | ", sink.Calls), $"{what}: {string.Join(" | ", sink.Calls)}");
    }

    [Fact]
    public void ADragGoesOnAcrossFramesAndAnInactiveWindowTakesNoNewPressOrKey()
    {
        var router = new WindowInputRouter();
        var sink = new Recorder();
        router.Deliver([Down(270, 480)], Box, active: true, sink);
        router.Deliver([Move(300, 480)], Box, active: true, sink);
        // With the window inactive, the release still gets through and ends the drag, while the
        // new press and the Back key are dropped. Otherwise the game would be left with a pointer
        // held down.
        router.Deliver([Up(300, 480), Down(270, 480), Key(GameKey.Back)], Box, active: false, sink);
        Assert.Equal(["down 360,640", "move 400,640", "up 400,640"], sink.Calls);
        Assert.False(router.IsPointerDown);
    }

    /// <summary>
    /// SDL gives printable keys their character code, and keys without a character their scan code
    /// with bit 30 set: F11 is 68 + 2^30 = 1073741892.
    /// </summary>
    [Theory]
    [InlineData(27, GameKey.Back)]
    [InlineData(32, GameKey.Gather)]
    [InlineData('1', GameKey.Item1)]
    [InlineData('4', GameKey.Item4)]
    [InlineData('u', GameKey.Undo)]
    [InlineData('l', GameKey.LastChanceAccept)]
    [InlineData('n', GameKey.LastChanceRefuse)]
    [InlineData('y', GameKey.Redo)]
    [InlineData('5', GameKey.None)]
    [InlineData('a', GameKey.None)]
    [InlineData(SdlInputEvents.SdlF11, GameKey.FullScreen)]
    [InlineData((1 << 30) | 58, GameKey.None)] // F1
    [InlineData(68, GameKey.None)] // 'D' has the F11 scan code's number without the bit
    public void SdlKeyCodesMapToTheGamesKeys(int keycode, GameKey key) => Assert.Equal(key, SdlInputEvents.KeyOf(keycode));
}
