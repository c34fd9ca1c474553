/*
 * Checks how a window point becomes a touch on the picture, in two independent halves. One fits
 * the 1080×1920 reference picture into windows of several shapes and maps points both ways. The
 * other feeds a pointer's state through Step frame by frame, which turns each answer into a short
 * string to compare. A PointerTouch remembers its press between calls, so the order of steps in
 * each test matters.
 */
using System.Numerics;

namespace Driftlink.Drawing.Tests;

public class LetterboxTests
{
    /// <summary>
    /// At 900×700 the ratios are 0.833 across and 0.365 down; the smaller gives a picture of
    /// 394×700, and the 506 columns left over split into 253 on each side.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(900, 700, 253, 0, 394, 700)]
    [InlineData(600, 1600, 0, 266, 600, 1067)]
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    public void PictureIsScaledByTheSmallerRatioAndCentred(int w, int h, float x, float y, float pw, float ph)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(new Letterbox(x, y, pw, ph), box);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    [InlineData(1000, 1000)]
    public void WindowPointsMapToReferencePixelsWithYUp(int w, int h)
    {
        var box = Letterbox.For(w, h);
        // Window y grows downward and reference y upward, so the box's top left corner is (0,
        // 1920), not the origin.
        AssertNear(new Vector2(0, 1920), box.ToReference(new Vector2(box.offsetX, box.offsetY)));
        AssertNear(new Vector2(1080, 0), box.ToReference(new Vector2(box.offsetX + box.width, box.offsetY + box.height)));
        AssertNear(new Vector2(540, 960), box.ToReference(new Vector2(box.offsetX + box.width / 2, box.offsetY + box.height / 2)));
        var p = new Vector2(123, 1456);
        AssertNear(p, box.ToReference(box.ToWindow(p)));
        Assert.False(box.Contains(new Vector2(box.offsetX - 1, box.offsetY + 5)));
    }

    static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}

public class PointerTouchTests
{
    static readonly Vector2 A = new(100, 200), B = new(150, 260);

    static string Step(PointerTouch pointer, bool down, Vector2 at, bool inWindow = true, bool onPicture = true) =>
        pointer.Next(down, at, inWindow, onPicture, out var t) ? $"{t.phase}@{t.position.X},{t.position.Y}" : "none";

    [Fact]
    public void PressDragHoldAndReleaseGiveEachPhaseOnce()
    {
        var p = new PointerTouch();
        var seen = new[]
        {
            Step(p, false, A), Step(p, true, A), Step(p, true, B), Step(p, true, B), Step(p, false, B), Step(p, false, B),
        };
        Assert.Equal(new[] { "none", "Began@100,200", "Moved@150,260", "Stationary@150,260", "Ended@150,260", "none" }, seen);
    }

    [Fact]
    public void MovedCarriesTheDeltaSinceTheLastFrame()
    {
        var p = new PointerTouch();
        p.Next(true, A, true, true, out _);
        Assert.True(p.Next(true, B, true, true, out var t));
        Assert.Equal(B - A, t.deltaPosition);
    }

    [Fact]
    public void LeavingTheWindowWhilePressedCancelsUntilRelease()
    {
        var p = new PointerTouch();
        var seen = new[]
        {
            Step(p, true, A), Step(p, true, B, inWindow: false), Step(p, true, A), Step(p, false, A), Step(p, true, A),
        };
        // The cancel reports A, the last position inside the window, not B. Coming back still
        // pressed gives nothing, and the release is silent too; only the press after it begins a
        // new touch.
        Assert.Equal(new[] { "Began@100,200", "Canceled@100,200", "none", "none", "Began@100,200" }, seen);
    }

    [Fact]
    public void PressOnTheBarsNeverBeginsEvenWhenDraggedOntoThePicture()
    {
        var p = new PointerTouch();
        Assert.Equal("none", Step(p, true, A, onPicture: false));
        // The button is still down from the bars, so reaching the picture is no new press.
        Assert.Equal("none", Step(p, true, B));
        Assert.Equal("none", Step(p, false, B));
        Assert.Equal("Began@150,260", Step(p, true, B));
    }
}
