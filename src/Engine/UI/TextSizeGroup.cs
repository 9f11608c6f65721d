namespace Engine.UI;

/// <summary>
/// Labels drawn at one size: each shrinks to fit as it would alone (automatic sizing), then all
/// draw at the smallest size any shown member needed, so that a column of titles stays even when one
/// of them is long.
/// </summary>
public sealed class TextSizeGroup
{
    readonly List<TextGraphic> _members = new();

    /// <summary>Changes whenever a member's own fitted size changes; members re-lay out when it moves.</summary>
    internal int Stamp { get; private set; }

    public IReadOnlyList<TextGraphic> Members => _members;

    public void Add(TextGraphic label)
    {
        if (label.SizeGroup == this) return;
        label.SizeGroup?._members.Remove(label);
        _members.Add(label);
        label.SizeGroup = this;
        Stamp++;
    }

    internal void OwnSizeChanged()
    {
        Stamp++;
        Hosting.Rest.Hold();   // members drawn before this one take the new size on the next frame
    }

    /// <summary>The smallest fitted pixel size among the members that are shown (0 when none has been laid out).</summary>
    internal int SmallestPixelSize()
    {
        int smallest = 0;
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (m.OwnFitPixelSize <= 0 || !m.IsActiveAndEnabled) continue;
            if (smallest == 0 || m.OwnFitPixelSize < smallest) smallest = m.OwnFitPixelSize;
        }
        return smallest;
    }
}
