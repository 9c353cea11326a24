using Felt;
using Felt.EventSystems;
using Felt.UI;
using Hexcore;

/// <summary>
/// A horizontal scroll view that snaps to whole pages after a drag and can turn its pages by
/// itself. Page positions are the view's normalised horizontal positions, 0 … 1.
/// </summary>
public class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    /// <summary>The width <see cref="refreshLayout"/> gives each page.</summary>
    private const float PageWidth = 720f;

    public ScrollRect? rect;
    public List<float> posList = new();
    public int currentPageIndex = -1;

    [NonSerialized]
    public Action<int>? OnPageChanged;

    public float targethorizontal;
    public bool isDrag;
    public bool stopMove = true;
    public float startTime;
    public float smooting = 4f;
    public float sensitivity;
    public float startDragHorizontal;
    public bool isAutoRolling;
    public float AutoRollingDelay = 6f;
    public float AutoRollingTime = 5f;

    private float Position
    {
        get => rect is null ? 0f : rect.horizontalNormalizedPosition;
        set
        {
            if (rect is not null)
            {
                rect.horizontalNormalizedPosition = value;
            }
        }
    }

    /// <summary>
    /// One position per page: 0, then W·i/(C−W) for the middle pages, then 1. Content no wider
    /// than the view cannot scroll, so its middle pages sit at the end rather than at infinity.
    /// </summary>
    public void initItemsPosList()
    {
        rect ??= GetComponent<ScrollRect>();
        posList.Clear();
        posList.Add(0f);
        var content = rect?.content;
        if (content is not null)
        {
            var contentWidth = content.rect.width;
            var viewWidth = ((RectTransform)transform).rect.width;
            var hidden = contentWidth - viewWidth;
            for (var i = 1; i <= content.childCount - 2; i++)
            {
                posList.Add(hidden > 0f ? Mathf.Clamp01(viewWidth * i / hidden) : 1f);
            }
        }

        posList.Add(1f);
    }

    /// <summary>Adds a page to the content, keeping its place on the screen.</summary>
    public void addItem(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (rect?.content is { } content)
        {
            item.transform.SetParent(content, true);
        }
    }

    /// <summary>Sizes the content for its pages and recomputes their positions.</summary>
    public void refreshLayout()
    {
        if (rect?.content is { } content)
        {
            content.sizeDelta = new Vector2(content.childCount * PageWidth, 0f);
        }

        initItemsPosList();
    }

    /// <summary>Jumps to a page at once; an index outside the pages is refused with a warning.</summary>
    public void pageTo(int index)
    {
        if (index >= 0 && index < posList.Count)
        {
            // Aim any snapping still in progress at the same page, so it cannot pull the view back.
            targethorizontal = posList[index];
            Position = posList[index];
            SetPageIndex(index);
        }
        else
        {
            Log.Warning("页码不存在");
        }
    }

    public void SetPageIndex(int index)
    {
        if (index != currentPageIndex)
        {
            currentPageIndex = index;
            OnPageChanged?.Invoke(index);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        startDragHorizontal = Position;
        AutoRollingTime = 999f;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var p = Position;
        p = Mathf.Clamp01(p + ((p - startDragHorizontal) * sensitivity));
        var page = 0;
        var best = float.MaxValue;
        for (var i = 0; i < posList.Count; i++)
        {
            var distance = MathF.Abs(posList[i] - p);
            if (distance < best)
            {
                best = distance;
                page = i;
            }
        }

        SetPageIndex(page);
        isDrag = false;
        if (posList.Count > 0)
        {
            MoveTo(posList[page]);
        }

        AutoRollingTime = AutoRollingDelay;
    }

    protected override void Awake()
    {
        rect ??= GetComponent<ScrollRect>();
        initItemsPosList();
    }

    protected override void Update()
    {
        if (!isDrag && !stopMove)
        {
            startTime += Time.deltaTime;
            var t = startTime * smooting;
            Position = Mathf.Lerp(Position, targethorizontal, t);
            if (t >= 1f)
            {
                stopMove = true;
            }
        }

        if (isAutoRolling && !isDrag && stopMove && posList.Count > 0)
        {
            AutoRollingTime -= Time.deltaTime;
            if (AutoRollingTime < 0f)
            {
                AutoRollingTime = AutoRollingDelay;
                var next = (currentPageIndex + 1) % posList.Count;
                SetPageIndex(next);
                MoveTo(posList[next]);
            }
        }
    }

    private void MoveTo(float target)
    {
        startTime = 0f;
        stopMove = false;
        targethorizontal = target;
    }
}
