using System.Numerics;
using Vortello.Engine.Input;
using Vortello.Engine.UI;
using Vortello.TimeAttack;

namespace Vortello.Replay;

/// <summary>The theatre's keys, pad sticks and mouse drag, and photo mode.</summary>
public sealed partial class ReplayTheatre
{
    public const string LookX = "TheatreLookX", LookY = "TheatreLookY", MoveX = "TheatreMoveX", MoveY = "TheatreMoveY";
    public const float PhotoRadius = 25f;

    private float photoFieldOfView = 50f;
    private bool overlayShown = true;

    /// <summary>The world stands still for a picture: the play head does not move and the controls are hidden.</summary>
    public bool PhotoMode { get; private set; }

    /// <summary>The controls and the time-and-speed overlay are shown (H hides them).</summary>
    public bool OverlayShown => overlayShown && !PhotoMode;

    public float PhotoFieldOfView => photoFieldOfView;

    /// <summary>Photo mode's looks: 0 plain, then brighter, darker, warmer and cooler (an overlay of the picture).</summary>
    public int PhotoLook { get; private set; }

    public const int PhotoLooks = 5;

    private Vector2 Look2D => new(Input.GetAxis(LookX) + Keys(Key.E, Key.Q), Input.GetAxis(LookY) + Keys(Key.T, Key.G));

    /// <summary>Free camera movement: x right, y up, z forward.</summary>
    private Vector3 Move3D => new(Math.Clamp(Input.GetAxis(MoveX) + Keys(Key.D, Key.A), -1, 1), Keys(Key.R, Key.F),
        Math.Clamp(Input.GetAxis(MoveY) + Keys(Key.W, Key.S), -1, 1));

    private static float Keys(Key plus, Key minus) => (Input.GetKey(plus) ? 1 : 0) - (Input.GetKey(minus) ? 1 : 0);

    /// <summary>The sticks and the drag across the view the free and orbit cameras use, added to the bindings once.</summary>
    protected override void Awake()
    {
        var bindings = Engine.Bindings;
        if (bindings.FindAxis(LookX) != null) return;
        bindings.axes.Add(new AxisBinding { name = LookX, padAxis = PadAxis.RightX, deadZone = 0.15f, mouseDrag = 1 });
        bindings.axes.Add(new AxisBinding { name = LookY, padAxis = PadAxis.RightY, deadZone = 0.15f, mouseDrag = 2 });
        bindings.axes.Add(new AxisBinding { name = MoveX, padAxis = PadAxis.LeftX, deadZone = 0.2f });
        bindings.axes.Add(new AxisBinding { name = MoveY, padAxis = PadAxis.LeftY, deadZone = 0.2f });
    }

    private void HandleKeys()
    {
        if (player == null) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Arrows, Enter, Space and Escape belong to the panel's focus (pad-first); these keys are the shortcuts.
        if (Input.GetKeyDown(Key.P)) SetPhotoMode(!PhotoMode);
        if (PhotoMode)
        {
            // The panel's back button hides with the controls: back out of photo mode here.
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Backspace) || Input.GetButtonDown(UISystem.MenuCancel))
            {
                SetPhotoMode(false);
                return;
            }
            if (Input.GetKeyDown(Key.L)) NextPhotoLook();
            if (Input.GetKeyDown(Key.V)) Panel?.OnPress_Vignette();
            if (Input.GetKey(Key.Z)) photoFieldOfView = Math.Clamp(photoFieldOfView - 20f * Engine.TimeState.UnscaledDeltaTime, 15f, 90f);
            if (Input.GetKey(Key.X)) photoFieldOfView = Math.Clamp(photoFieldOfView + 20f * Engine.TimeState.UnscaledDeltaTime, 15f, 90f);
            return;
        }
        if (!overlayShown && toggledFrame != Engine.TimeState.FrameCount)
        {
            // Hidden controls come back with a click, the pad's A or B, Enter or Escape, not only with H.
            var input = Engine.Input;
            if (input.PointerPresses != pointerPressesSeen || Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Backspace)
                || Input.GetButtonDown(UISystem.MenuSubmit) || Input.GetButtonDown(UISystem.MenuCancel))
            {
                ToggleOverlay();
                return;
            }
        }
        pointerPressesSeen = Engine.Input.PointerPresses;
        if (Input.GetKeyDown(Key.K) || Input.GetKeyDown(Key.Space) && UISystem.For(Engine).Focused == null) player.TogglePlay();
        if (Input.GetKeyDown(Key.J)) Step(shift ? -5 * ReplayTrack.StepsPerSecond : -1);
        if (Input.GetKeyDown(Key.L)) Step(shift ? 5 * ReplayTrack.StepsPerSecond : 1);
        if (Input.GetKeyDown(Key.Digit1)) player.SetSpeed(0);
        if (Input.GetKeyDown(Key.Digit2)) player.SetSpeed(1);
        if (Input.GetKeyDown(Key.Digit3)) player.SetSpeed(2);
        if (Input.GetKeyDown(Key.Digit4)) player.SetSpeed(3);
        if (Input.GetKeyDown(Key.N)) player.NextEvent();
        if (Input.GetKeyDown(Key.C)) NextCamera();
        if (Input.GetKeyDown(Key.H)) ToggleOverlay();
    }

    /// <summary>Moves the play head by whole frames (paused), or by seconds' worth of them.</summary>
    public void Step(int frames)
    {
        if (player == null) return;
        if (Math.Abs(frames) == 1) player.StepFrames(frames);
        else player.Seek(player.Time + frames / (float)ReplayTrack.StepsPerSecond);
    }

    public void ToggleOverlay()
    {
        overlayShown = !overlayShown;
        pointerPressesSeen = Engine.Input.PointerPresses;
        // The press that hid them (a click, the pad's A) must not also bring them back in the same frame.
        toggledFrame = Engine.TimeState.FrameCount;
    }

    private int toggledFrame = -1;

    private int pointerPressesSeen;

    public void NextPhotoLook() => PhotoLook = (PhotoLook + 1) % PhotoLooks;

    /// <summary>Photo mode: the run stops where it is, the controls hide, and a free camera near the car frames the picture.</summary>
    public void SetPhotoMode(bool on)
    {
        if (PhotoMode == on) return;
        // Photo mode over a paused level is all there is: leaving it leaves.
        if (!on && live)
        {
            PhotoMode = false;
            Close();
            return;
        }
        PhotoMode = on;
        if (on)
        {
            player?.Pause();
            photoFieldOfView = view?.fieldOfView ?? 50f;
            cameraBeforePhoto = cameraKind;
            SetCamera(TheatreCamera.Free);
        }
        else
        {
            SetCamera(cameraBeforePhoto);
            PhotoLook = 0;
        }
    }

    private TheatreCamera cameraBeforePhoto;

    /// <summary>Asks the window for a picture of this frame, without the controls.</summary>
    public void TakePhoto() => Screenshots.Request(Engine);
}
