using System.Numerics;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Engine.Tests.UI;

[Collection("GL")]
public class TextWrapTests(GlHost gl)
{
    /// <summary>Where each line after the first starts, as indices into the text.</summary>
    static int[] LineStarts(TextGraphic label)
    {
        Assert.True(label.EnsureLayoutNow());
        var starts = new int[label.Layout.LineCount - 1];
        for (int i = 1; i < label.Layout.LineCount; i++) starts[i - 1] = label.Layout.Lines[i].FirstChar;
        return starts;
    }

    [Theory]
    [InlineData("saved at ")]
    [InlineData("保存場所：")]
    public void A_path_that_does_not_fit_moves_to_the_next_line_whole_and_breaks_only_after_its_inner_slashes(string lead) => gl.Run(h =>
    {
        var canvas = UITestKit.Canvas(h, 800, 400);
        var label = UIFactory.CreateText(canvas.Transform, "l", lead + "/", new Vector2(800, 400), 30f, TextAnchor.UpperLeft);
        label.wrap = true;
        // A box just wide enough for the lead with the slash and for "/tmp/dir/": the leading slash
        // could end the first line, but the path starts the second one instead.
        float upToSlash = label.ContentSize.X;
        label.text = "/tmp/dir/";
        float pathHead = label.ContentSize.X;
        label.RectTransform.sizeDelta = new Vector2(MathF.Max(upToSlash, pathHead) + 1f, 400f);

        label.text = lead + "/tmp/dir/a.md";
        Assert.Equal(new[] { lead.Length, lead.Length + 9 }, LineStarts(label));   // lead | "/tmp/dir/" | "a.md"
        UITestKit.Done();
    });
}
