using Felt;
using Felt.EventSystems;
using Felt.UI;

/// <summary>
/// A button with press, hold, repeat, cancel and click events: a hold suppresses the click, and
/// a release outside the button cancels.
/// </summary>
public class ButtonSP : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler
{
    public UIEvent PointDown = new();
    public UIEvent PointCancel = new();
    public UIEvent PointClick = new();
    public UIEvent PointHold = new();
    public UIEvent PointMove = new();

    public bool interactable = true;

    /// <summary>Seconds of pressing before <see cref="PointHold"/>; 0 or less disables it.</summary>
    public float holdEventTime;

    /// <summary>Seconds of pressing before <see cref="PointMove"/> repeats every frame; 0 or less disables it.</summary>
    public float moveEventTime = 0.2f;

    public bool isPointDown;
    public bool isInButton = true;
    public bool isCheckHold;
    public bool isDoHold;
    public bool isCheckMove;
    public float holdTime;
    public float moveTime;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }

        isPointDown = true;
        isInButton = true;
        isCheckHold = true;
        isDoHold = false;
        holdTime = 0f;
        moveTime = 0f;
        isCheckMove = true;
        PointDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }

        EndPress();
        if (!isInButton)
        {
            PointCancel.Invoke();
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (isPointDown)
        {
            isInButton = false;
            isCheckHold = false;
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (isPointDown)
        {
            isInButton = true;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable)
        {
            return;
        }

        EndPress();
        if (!isDoHold)
        {
            PointClick.Invoke();
        }
    }

    protected override void Update()
    {
        if (isCheckHold && holdEventTime > 0f)
        {
            holdTime += Time.deltaTime;
            if (holdTime >= holdEventTime)
            {
                isCheckHold = false;
                isDoHold = true;
                if (interactable)
                {
                    PointHold.Invoke();
                }
            }
        }

        if (isCheckMove && moveEventTime > 0f)
        {
            moveTime += Time.deltaTime;
            if (moveTime >= moveEventTime)
            {
                PointMove.Invoke();
            }
        }
    }

    private void EndPress()
    {
        isPointDown = false;
        isCheckHold = false;
        isCheckMove = false;
    }
}
