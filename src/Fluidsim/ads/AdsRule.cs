namespace fluidsim;

/// <summary>Events that can trigger an interstitial through a <see cref="Rule"/>.</summary>
public enum AdsEvent
{
    Continue = 0,
}

/// <summary>
/// When an event shows an interstitial: the first <see cref="skip"/> events never do, then every
/// <see cref="rate"/>-th one does (0: never), after <see cref="delay"/> seconds of game time.
/// </summary>
[Serializable]
public sealed class Rule
{
    public AdsEvent adsEvent;
    public int skip;
    public int rate;
    public float delay;
}
