using System.Numerics;
using Parley.Platform.Ui;

namespace Parley.Shell;

/// <summary>
/// The video layer on the landscape screen: the picture on black, a tap to show or hide the
/// controls, the close button and title at the top, play/pause, the time bar and the time left below.
/// </summary>
public static class VideoView
{
    // Light enough that the subtitles burnt into the lesson stay readable under the controls.
    private static readonly Color Shade = new(0, 0, 0, 105);
    private static readonly Color Light = Color.White;
    private static readonly Color Faint = new(255, 255, 255, 90);

    public static void Build(VideoController v, Node overlay)
    {
        var layer = overlay.Add("Video").Stretch();
        // Below the loading overlay and the messages, above every screen.
        layer.SetSiblingIndex(0);
        layer.AddComponent(new Image { color = Color.Black });
        layer.AddComponent(new Modal());
        layer.AddComponent(new TapHandler(v.CloseOrOpenUI));
        v.videoCanvas = layer;

        var picture = layer.Add("Picture").Stretch();
        v.videoImg = picture.AddComponent(new Image { color = Color.White, preserveAspect = true, raycastTarget = false });

        var message = layer.Add("Message").Place(0.5f, 0.5f, 0, 0, 1300, 300);
        message.AddComponent(new Image { color = new Color(17, 24, 39, 200), cornerRadius = Theme.Radius, raycastTarget = false });
        v.spinner = message.Add("Spinner").Place(0.5f, 0, 0, 44, 96, 96);
        v.spinner.AddComponent(new Image { color = Faint, ringWidth = 10, raycastTarget = false });
        var arc = v.spinner.Add("Arc").Stretch();
        arc.AddComponent(new Image { color = Theme.Accent, fillMethod = FillMethod.Radial360, fillAmount = 0.28f, ringWidth = 10, raycastTarget = false });
        arc.AddComponent(new RotateAnim { speed = 300 });
        v.messageTxt = Ui.Label(message, "Text", "", Theme.BodySize, Light, TextAlign.MiddleCenter);
        v.messageTxt.node.Stretch(56, 150, 56, 24);
        v.messageTxt.shrinkToFit = true;

        var controls = layer.Add("Controls").Stretch();
        v.UIobj = controls;
        var top = Ui.Fill(controls, "Top", Shade).TopBand(0, 176);
        var close = Ui.IconButton(top, "Close", Icons.Close, Light, 128, v.EndVideo);
        close.node.Place(0, 0.5f, 32, 0, 128, 128);
        close.node.Get<Image>()!.color = new Color(255, 255, 255, 30);
        v.titleTxt = Ui.Label(top, "Title", "", Theme.HeadingSize, Light, TextAlign.MiddleLeft, bold: true, wrap: false);
        v.titleTxt.shrinkToFit = true;
        v.titleTxt.richText = false;
        v.titleTxt.node.Stretch(200, 0, 64, 0);

        var bottom = Ui.Fill(controls, "Bottom", Shade).BottomBand(0, 200);
        var play = Ui.IconButton(bottom, "PlayPause", Icons.Play, Light, 136, v.OnPlayPause);
        play.node.Place(0, 0.5f, 40, 0, 136, 136);
        play.node.Get<Image>()!.color = new Color(255, 255, 255, 30);
        // One button, two symbols: the one shown follows the real playing state.
        v.playImg = play.node.Child("Icon")!;
        v.playImg.name = "Play";
        v.playImg.Get<VectorIcon>()!.strokeWidth = 0;
        v.pauseImg = Ui.Icon(play.node, "Pause", Icons.Pause, Light, 3f).node;
        v.pauseImg.Stretch(136 * 0.24f, 136 * 0.24f, 136 * 0.24f, 136 * 0.24f);
        v.pauseImg.SetActive(false);

        v.timeBar = TimeBar(bottom, v);
        v.timeBar.node.Stretch(216, 60, 300, 60);
        v.timeTxt = Ui.Label(bottom, "Time", "00:00", Theme.BodySize, Light, TextAlign.MiddleRight, bold: true, wrap: false);
        v.timeTxt.node.Place(1, 0.5f, -56, 0, 220, 80);
    }

    /// <summary>A seekable bar: a thin track, the played part in green and a round knob.</summary>
    private static Slider TimeBar(Node parent, VideoController v)
    {
        var n = parent.Add("TimeBar");
        n.AddComponent(new Image { color = Color.Clear });
        var track = n.Add("Track").Place(0, 0.5f, 0, 0, 0, 14);
        track.anchorMax = new Vector2(1, 0.5f);
        track.AddComponent(new Image { color = Faint, cornerRadius = 7, raycastTarget = false });
        var fill = track.Add("Fill").Stretch();
        fill.AddComponent(new Image { color = Theme.Accent, cornerRadius = 7, raycastTarget = false });
        var knob = n.Add("Knob").Place(0, 0.5f, 0, 0, 44, 44);
        knob.AddComponent(new Image { color = Light, shape = ImageShape.Ellipse, shadow = new Shadow(2, 8, Theme.ShadowColor), raycastTarget = false });
        // Before the slider: the press is noted before the slider moves the value to the pointer.
        n.AddComponent(new TimeBarHandler(v));
        var slider = n.AddComponent(new Slider { fill = fill, handle = knob, minValue = 0, maxValue = 1 });
        slider.Refresh();
        // Arrow keys move the bar without a press: each step seeks.
        slider.onValueChanged += _ =>
        {
            if (!v.isClickValueBar)
                v.ChangeToTime();
        };
        return slider;
    }

    /// <summary>Press and release of the time bar, beside the slider's own handling of the pointer.</summary>
    private sealed class TimeBarHandler(VideoController v) : Component, IPointerDownHandler, IPointerUpHandler, IEndDragHandler
    {
        public void OnPointerDown(PointerEventData e) => v.OnPress();

        public void OnPointerUp(PointerEventData e)
        {
            // A press that turned into a drag ends with the drag.
            if (!e.dragging)
                v.OnTimeBarReleased();
        }

        public void OnEndDrag(PointerEventData e) => v.OnTimeBarReleased();
    }

    private sealed class TapHandler(Action tap) : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => tap();
    }
}
