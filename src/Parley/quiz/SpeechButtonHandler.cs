using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Speech;

namespace Parley.Quiz;

/// <summary>
/// The record button: holding it records (up to 10 s) with a pulsing ring; letting go keeps the
/// microphone open for a short tail (the end of the last word) and then hands the take over at once,
/// under one loading overlay that stays up until the take is scored or dropped. Enter starts and a
/// second Enter ends a hold, for play without a pointer.
/// </summary>
public sealed class SpeechButtonHandler : Selectable, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler
{
    public const int RecordSeconds = 10;
    /// <summary>The recording goes on this long after release, so a last word that is still sounding is not cut.</summary>
    public const double StopDelaySeconds = 0.2;

    private FrameLoop? _loop;
    private RecorderController? _recorder;
    private GameController? _owner;
    private bool _holding;
    private bool _startedTake;
    private float _heldTime;
    private GameController.SpeakTicket _ticket;

    /// <summary>The pulsing ring shown while the button is held.</summary>
    public Node? effect;

    public float speedEffect = 1;
    public float scaleEffect = 1.2f;
    public float speed;
    public float scale = 1;

    /// <summary>Seconds the button has been held.</summary>
    public float speaktime;

    /// <summary>A recording was started by this press and not yet handed over.</summary>
    public bool isClick;

    /// <summary>Between release and hand-over: presses are ignored.</summary>
    public bool isHandingOver => isClick && !_holding;

    public bool isHolding => _holding;

    public void Bind(FrameLoop loop, RecorderController recorder, GameController owner)
    {
        _loop = loop;
        _recorder = recorder;
        _owner = owner;
        effect?.SetActive(false);
        speed = speedEffect;
    }

    public void OnPointerDown(PointerEventData e) => Press();

    public void OnPointerUp(PointerEventData e)
    {
        // A finger that wanders while holding turns the press into a drag: it is still held.
        if (!e.dragging)
            Release();
    }

    public void OnDrag(PointerEventData e)
    {
    }

    public void OnEndDrag(PointerEventData e) => Release();

    protected internal override void OnSubmitKey()
    {
        if (_holding)
            Release();
        else
            Press();
    }

    public void Press()
    {
        if (_recorder is null || _owner is null || !IsInteractable() || _holding || isHandingOver)
            return;
        _holding = true;
        effect?.SetActive(true);
        scale = 1;
        speaktime = 0;
        _ticket = _owner.CurrentSpeakTicket();
        if (!isClick)
        {
            _recorder.StartRecord(RecordSeconds);
            // Only a press that really started recording can give a take; one that asked for the permission cannot.
            _startedTake = _recorder.recorder.IsRecording;
            isClick = true;
        }
    }

    public void Release()
    {
        if (!_holding)
            return;
        _holding = false;
        effect?.SetActive(false);
        if (!isClick || _loop is null || _owner is null)
            return;
        _heldTime = speaktime;
        _owner.BeginHandOver();
        _loop.Invoke(this, nameof(WaitToStop), StopDelaySeconds, WaitToStop);
    }

    public void WaitToStop()
    {
        _recorder?.StopRecord();
        CheckSpeakAns();
    }

    public void CheckSpeakAns()
    {
        var started = _startedTake;
        isClick = false;
        _startedTake = false;
        if (started)
            _owner?.CheckSpeakAns(_heldTime, _ticket);
        else
            _owner?.EndLoading();
    }

    /// <summary>Drops a hold or hand-over in progress (the quiz was left or the question rebuilt).</summary>
    public void Cancel()
    {
        var handingOver = isHandingOver;
        _loop?.CancelInvoke(this, nameof(WaitToStop));
        if (isClick)
            _recorder?.StopRecord();
        if (handingOver)
            _owner?.EndLoading();
        _holding = false;
        isClick = false;
        _startedTake = false;
        effect?.SetActive(false);
    }

    protected internal override bool Update(float deltaTime)
    {
        if (effect is null || !effect.activeSelf)
            return false;
        scale += deltaTime * speed;
        if (scale > scaleEffect)
            speed = -speedEffect;
        if (scale < scaleEffect - 0.1f)
            speed = speedEffect;
        effect.scale = new Vector2(scale, scale);
        speaktime += deltaTime;
        if (speaktime >= RecordSeconds)
            effect.SetActive(false);
        return true;
    }
}
