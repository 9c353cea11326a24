/*
 * Keeps an index into a list of options, mirrors it on a caption and opens a list to change it.
 * Show builds that list anew at each opening: a blocker, a copy of the template, then one toggle
 * per option whose listener leads through OnSelectItem to Set and Hide. Set clamps the index,
 * updates the caption and, if asked, raises the event. Hide destroys list and blocker together; a
 * click on the blocker, a cancel and disabling the dropdown all end there.
 */
using Felt.EventSystems;

namespace Felt.UI;

/// <summary>
/// Shows the chosen option and, when clicked, a list of all options built from
/// <see cref="template"/>. Choosing an item sets <see cref="value"/> and closes the list; a click
/// anywhere outside it closes it too.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>The list draws above everything else; the blocker just below it.</summary>
    public const int ListSortingOrder = 30000;

    [SerializeField]
    private RectTransform? m_Template;

    [SerializeField]
    private Text? m_CaptionText;

    [SerializeField]
    private Image? m_CaptionImage;

    [SerializeField]
    private Text? m_ItemText;

    [SerializeField]
    private Image? m_ItemImage;

    [SerializeField]
    private int m_Value;

    [SerializeField]
    private List<OptionData> m_Options = new();

    [SerializeField]
    private DropdownEvent m_OnValueChanged = new();

    private SceneObject? _list;
    private SceneObject? _blocker;
    private readonly List<Toggle> _items = new();

    [Serializable]
    public class OptionData
    {
        [SerializeField]
        private string m_Text = "";

        [SerializeField]
        private Sprite? m_Image;

        public OptionData()
        {
        }

        public OptionData(string text)
        {
            m_Text = text ?? "";
        }

        public OptionData(Sprite? image)
        {
            m_Image = image;
        }

        public OptionData(string text, Sprite? image)
        {
            m_Text = text ?? "";
            m_Image = image;
        }

        public string text
        {
            get => m_Text;
            set => m_Text = value ?? "";
        }

        public Sprite? image
        {
            get => m_Image;
            set => m_Image = value;
        }
    }

    [Serializable]
    public sealed class DropdownEvent : UIEvent<int>
    {
    }

    /// <summary>An inactive child laid out as the open list: it holds a toggle item that is copied per option.</summary>
    public RectTransform? template
    {
        get => m_Template;
        set => m_Template = value;
    }

    public Text? captionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    public Image? captionImage
    {
        get => m_CaptionImage;
        set
        {
            m_CaptionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The text inside the template's item that shows each option's text.</summary>
    public Text? itemText
    {
        get => m_ItemText;
        set => m_ItemText = value;
    }

    public Image? itemImage
    {
        get => m_ItemImage;
        set => m_ItemImage = value;
    }

    /// <summary>
    /// Hands out the live list. Changes made directly on it need a call to RefreshShownValue, while
    /// assigning a list or using AddOptions refreshes the caption by itself.
    /// </summary>
    public List<OptionData> options
    {
        get => m_Options;
        set
        {
            m_Options = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public DropdownEvent onValueChanged
    {
        get => m_OnValueChanged;
        set => m_OnValueChanged = value ?? new DropdownEvent();
    }

    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>
    /// A list destroyed from elsewhere, not through Hide, counts as closed, so Show can open a new
    /// one.
    /// </summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void AddOptions(List<OptionData> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        m_Options.AddRange(newOptions);
        RefreshShownValue();
    }

    public void AddOptions(List<string> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        m_Options.AddRange(newOptions.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> newOptions)
    {
        ArgumentNullException.ThrowIfNull(newOptions);
        m_Options.AddRange(newOptions.Select(s => new OptionData(s)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        // The index goes back to 0 without raising onValueChanged, even if another option was
        // chosen.
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image on the caption.</summary>
    public void RefreshShownValue()
    {
        // The index is clamped for this lookup and m_Value stays as it is: with 2 options and a
        // saved value of 5, the caption shows option 1. With no options the caption is emptied.
        var data = m_Options.Count > 0 ? m_Options[Math.Clamp(m_Value, 0, m_Options.Count - 1)] : null;
        if (m_CaptionText is not null && !m_CaptionText.IsDestroyed)
        {
            m_CaptionText.text = data?.text ?? "";
        }

        if (m_CaptionImage is not null && !m_CaptionImage.IsDestroyed)
        {
            m_CaptionImage.sprite = data?.image;
            m_CaptionImage.enabled = data?.image is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list: a copy of the template with one item per option, over a screen-wide blocker.</summary>
    public void Show()
    {
        // Nothing opens twice: while a list is up, a further click or submit stops here.
        if (!IsActive() || !IsInteractable() || IsExpanded || m_Template is null || m_Options.Count == 0)
        {
            return;
        }

        // The canvas and the item are looked up before anything is created, so a failed check
        // leaves no blocker behind on the screen.
        var root = canvasRoot();
        if (root is null)
        {
            EngineLog.LogWarning($"Dropdown '{name}' is not under a canvas; it cannot open its list.");
            return;
        }

        // The template is kept inactive, so a search limited to active objects would miss its
        // item.
        var item = m_Template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (item is null)
        {
            EngineLog.LogError($"Dropdown '{name}': the template has no item with a Toggle; the list cannot be shown.");
            return;
        }

        _blocker = CreateBlocker(root);
        var list = Instantiate(m_Template.sceneObject, m_Template.parent, false);
        list.name = "Dropdown List";
        var listCanvas = list.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        // The copy gets its own sorted canvas to rise above the blocker, and its own raycaster so
        // that the items on that canvas receive clicks.
        listCanvas.sortingOrder = ListSortingOrder;
        list.AddComponent<GraphicRaycaster>();
        _list = list;

        // The same item, found in the copy by its path from the template.
        var itemPath = PathFrom(m_Template, item.transform);
        // An empty path means the toggle sits on the template itself, so the copied root is the
        // item.
        var itemCopy = (itemPath.Length == 0 ? list.transform : list.transform.Find(itemPath))!.sceneObject;
        var itemRect = (RectTransform)itemCopy.transform;
        var content = (RectTransform)itemRect.parent!;
        var textPath = m_ItemText is not null ? PathFrom(item.transform, m_ItemText.transform) : null;
        var imagePath = m_ItemImage is not null ? PathFrom(item.transform, m_ItemImage.transform) : null;
        // Measured once from the pattern item, then used for the height and offset of all rows and
        // for the content's height.
        var itemHeight = itemRect.rect.height;
        _items.Clear();
        for (var i = 0; i < m_Options.Count; i++)
        {
            var copy = Instantiate(itemCopy, content, false);
            copy.name = $"Item {i}: {m_Options[i].text}";
            // Each row is switched on by itself, in case the pattern item is inactive in the
            // template.
            copy.SetActive(true);
            var rt = (RectTransform)copy.transform;
            // Anchors and pivot move to the top edge, so a row's y is its distance below the top
            // of the content: with a height of 20, row 0 lies at 0, row 1 at -20 and row 2 at -40.
            // The horizontal layout of the template is kept.
            rt.anchorMin = new Vector2(rt.anchorMin.x, 1);
            rt.anchorMax = new Vector2(rt.anchorMax.x, 1);
            rt.pivot = new Vector2(rt.pivot.x, 1);
            rt.sizeDelta = new Vector2(rt.sizeDelta.x, itemHeight);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -itemHeight * i);
            if (textPath is not null && copy.transform.Find(textPath)?.sceneObject.GetComponent<Text>() is { } label)
            {
                label.text = m_Options[i].text;
            }

            if (imagePath is not null && copy.transform.Find(imagePath)?.sceneObject.GetComponent<Image>() is { } picture)
            {
                picture.sprite = m_Options[i].image;
                picture.enabled = m_Options[i].image is not null;
            }

            var toggle = copy.GetComponent<Toggle>()!;
            // Set without notifying, since raising the event here would count as a choice and
            // close the list while it is being built.
            toggle.SetIsOnWithoutNotify(i == m_Value);
            // A copy per turn of the loop; the listener would otherwise capture the shared i and
            // see its final value, m_Options.Count.
            var index = i;
            // The toggle's new state is ignored: clicking the chosen row turns it off, yet still
            // selects the same index, which raises no event and closes the list.
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            _items.Add(toggle);
        }

        // The pattern item is hidden after the loop, as it served as the source of the copies and
        // would show as an extra row.
        itemCopy.SetActive(false);
        // The content is made as tall as all rows together, for example 100 for 5 options of
        // height 20.
        content.sizeDelta = new Vector2(content.sizeDelta.x, itemHeight * m_Options.Count);
        // A copy of an inactive template starts inactive, so the list appears here, fully built.
        list.SetActive(true);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list is not null)
        {
            Destroy(_list);
            _list = null;
        }

        if (_blocker is not null)
        {
            Destroy(_blocker);
            _blocker = null;
        }

        _items.Clear();
        // Selection returns to the dropdown so that keyboard control continues from it; an
        // inactive dropdown must not take it.
        if (IsActive())
        {
            Select();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        m_Template?.sceneObject.SetActive(false);
        RefreshShownValue();
    }

    /// <summary>The template is a pattern, never shown itself.</summary>
    protected internal override void Start() => m_Template?.sceneObject.SetActive(false);

    protected internal override void OnDisable()
    {
        // The list and the blocker are separate objects outside this one, so they would stay on
        // the screen if not closed here.
        Hide();
        base.OnDisable();
    }

    private void OnSelectItem(int index)
    {
        // The value is set before closing, so onValueChanged listeners run while the list still
        // exists.
        value = index;
        Hide();
    }

    private void Set(int input, bool sendCallback)
    {
        // Out of range input goes to the nearest option: with 3 options, 7 becomes 2 and -1
        // becomes 0. Without options the index is 0.
        var clamped = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        // Choosing the current option again changes nothing and raises no event.
        if (clamped == m_Value)
        {
            return;
        }

        m_Value = clamped;
        RefreshShownValue();
        if (sendCallback)
        {
            m_OnValueChanged.Invoke(m_Value);
        }
    }

    private Canvas? canvasRoot()
    {
        // Walks up from this object and passes over nested or disabled canvases until it meets an
        // active root canvas; null if there is none.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled && c.isRootCanvas)
            {
                return c;
            }
        }

        return null;
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker", typeof(RectTransform));
        var rt = (RectTransform)blocker.transform;
        rt.SetParent(root.transform, false);
        // Anchors at opposite corners with a zero size difference stretch the blocker over the
        // whole root canvas.
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<GraphicRaycaster>();
        // The image is fully transparent, but the raycaster needs a graphic to hit, or clicks
        // would fall through to the controls behind.
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>
    /// Joins the names from below root down to target, root left out: an item under Viewport and
    /// Content gives "Viewport/Content/Item", and target equal to root gives "". The root must be
    /// an ancestor of the target, or the names run up to the top of the hierarchy.
    /// </summary>
    private static string PathFrom(Transform root, Transform target)
    {
        var parts = new List<string>();
        for (var t = target; t is not null && !ReferenceEquals(t, root); t = t.parent)
        {
            parts.Add(t.sceneObject.name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }
}
