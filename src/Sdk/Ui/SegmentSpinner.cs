/*
 * Places ten copies of one picture in a ring and recolours them up to eight times a second, so
 * that a bright tail seems to turn while the nodes stay still.
 */
namespace Tarnby.Sdk;

/// <summary>A ring of segments whose bright tail steps round.</summary>
internal sealed class SegmentSpinner : Node
{
    private const int m_ImpellorCount = 10;
    private const int m_FrameRate = 8;
    private const float m_Circle = 40;
    private const float deltaAlpha = 1f / m_ImpellorCount;
    private const float frameTime = 1f / m_FrameRate;

    private static readonly Color m_StartColor = Color.White;
    private static readonly Color m_EndColor = Color.White.WithAlpha(0);

    private readonly Image[] imageList = new Image[m_ImpellorCount];
    private int startIndex;
    private float t;

    public SegmentSpinner()
    {
        this.Sized(112);
        for (var i = 0; i < m_ImpellorCount; i++)
            Add(new Node(imageList[i] = Picture("Sdk/segment").At(0, m_Circle)).Rotated(-360f / m_ImpellorCount * i));
        // Colours the ring at once instead of after the first frameTime.
        Step();
    }

    protected override void Update()
    {
        t += Time.Delta;
        if (t < frameTime)
            return;
        // Keeps the remainder: at t = 0.135 a step leaves 0.01 for the next one, so the pace does
        // not drift.
        t -= frameTime;
        Step();
    }

    private void Step()
    {
        // The segment at startIndex is fully clear, and each later one gains 0.1 alpha, up to 0.9
        // for the ninth after it. Moving startIndex on by one shifts the whole pattern by one
        // segment.
        for (var i = 0; i < m_ImpellorCount; i++)
            imageList[(i + startIndex) % m_ImpellorCount].Color = Color.Lerp(m_EndColor, m_StartColor, deltaAlpha * i);
        startIndex = (startIndex + 1) % m_ImpellorCount;
    }
}
