/*
 * Turns UI events into text, so a test can compare which objects received what, and in which
 * order, with a plain list of strings. Each handler ends in Write, and recorders that share one
 * list give a single sequence across objects.
 */
using Felt.EventSystems;

namespace Felt.Tests.EventSystems;

/// <summary>Writes every UI event it receives, as "name:event", into a shared log.</summary>
public sealed class EventRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    public List<string>? log;

    public bool handlesDrag = true;

    public int lastClickCount;

    /// <summary>
    /// Without a log the event is silently dropped, so a test must assign one first.
    /// </summary>
    private void Write(string what) => log?.Add($"{name}:{what}");

    public void OnPointerEnter(PointerEventData eventData) => Write("enter");

    public void OnPointerExit(PointerEventData eventData) => Write("exit");

    public void OnPointerDown(PointerEventData eventData) => Write("down");

    public void OnPointerUp(PointerEventData eventData) => Write("up");

    public void OnPointerClick(PointerEventData eventData)
    {
        // Kept apart from the log, whose "click" entry carries no count; the latest click
        // overwrites it.
        lastClickCount = eventData.clickCount;
        Write("click");
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => Write("init");

    public void OnBeginDrag(PointerEventData eventData) => Write("begin");

    public void OnDrag(PointerEventData eventData)
    {
        // Drags in a row collapse into one entry, so the log does not depend on the number of
        // steps. Any other entry in between lets a new one through.
        if (log is not null && (log.Count == 0 || log[^1] != $"{name}:drag"))
        {
            Write("drag");
        }
    }

    public void OnEndDrag(PointerEventData eventData) => Write("end");

    public void OnDrop(PointerEventData eventData) => Write($"drop({eventData.pointerDrag?.name})");

    public void OnScroll(PointerEventData eventData) => Write($"scroll({eventData.scrollDelta.y})");

    public void OnSelect(BaseEventData eventData) => Write("select");

    public void OnDeselect(BaseEventData eventData) => Write("deselect");

    public void OnSubmit(BaseEventData eventData) => Write("submit");

    public void OnCancel(BaseEventData eventData) => Write("cancel");
}
