using Felt;
using Felt.UI;

/// <summary>
/// A sprite flip-book on the object's canvas image: one frame per <see cref="interval"/>, with an
/// optional pause of <see cref="loopDelay"/> on the first frame before each repetition.
/// </summary>
public class FrameAnimation : Behaviour
{
    public List<Sprite> frameList = new();
    public float interval = 0.1f;
    public float loopDelay;
    public bool isPlaying = true;
    public bool isLoop;
    public bool isLoopSpacing;
    public float timer;
    public int frameCount;
    public int frameIndex;

    [NonSerialized]
    public Image? image;

    public void setFrameList(List<Sprite> list)
    {
        frameList = list is null ? new List<Sprite>() : new List<Sprite>(list);
        Reset();
        isPlaying = true;
        setFrame();
    }

    /// <summary>Stops with no frames; the image keeps the sprite it shows.</summary>
    public void clearFrameList()
    {
        frameList.Clear();
        Reset();
        isPlaying = false;
    }

    public void setFrame()
    {
        image ??= GetComponent<Image>();

        // frameList is open to scripts, so it may have shrunk since frameCount was taken.
        if (image is not null && frameIndex < frameCount && frameIndex < frameList.Count)
        {
            image.sprite = frameList[frameIndex];
            image.SetNativeSize();
        }
    }

    protected override void Awake()
    {
        Reset();
        setFrame();
    }

    protected override void Update()
    {
        if (frameCount <= 0 || !isPlaying)
        {
            return;
        }

        timer += Time.deltaTime;
        if (isLoopSpacing)
        {
            if (timer < loopDelay)
            {
                return;
            }

            timer -= loopDelay;
            isLoopSpacing = false;
        }

        if (timer < interval)
        {
            return;
        }

        timer -= interval;
        frameIndex++;
        if (frameIndex >= frameCount)
        {
            if (!isLoop)
            {
                isPlaying = false;
                frameIndex = frameCount - 1;
                return;
            }

            frameIndex = 0;
            isLoopSpacing = true;
        }

        setFrame();
    }

    private void Reset()
    {
        frameCount = frameList.Count;
        frameIndex = 0;
        timer = 0f;
        isLoopSpacing = false;
    }
}
