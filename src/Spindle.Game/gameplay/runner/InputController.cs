using System.Numerics;
using Spindle.Engine;
using Spindle.Game.Gameplay.Keyboard;

namespace Spindle.Game.Gameplay.Runner;

/// <summary>
/// Turns the pointer (mouse, or the first touch that drives it) into click, press, release and horizontal
/// drag events. A press that ends without moving is a click; any movement during the press makes it a drag.
/// Held steering keys drag too, at a steady pace.
/// The newest instance wins.
/// </summary>
public sealed class InputController : Behaviour
{
    private const float MovedEpsilon = 1e-10f;

    public bool isMousePressed0;
    public bool isMouseMoved;

    /// <summary>Pointer position in the previous frame, in screen pixels.</summary>
    public Vector3 mousePosition;

    private Spindle.Engine.Camera? _cam;
    private Vector2 _tmpPos;

    static InputController() => AppRunState.RegisterReset(static () => instance = null);

    public static InputController? instance { get; private set; }

    /// <summary>A press released without movement; the flag says whether the pointer was over a UI element.</summary>
    public event Action<bool>? onClick;

    public event Action? onMouseDown;

    public event Action? onMouseUp;

    /// <summary>Horizontal pointer movement in screen pixels since the press or the last reported move.</summary>
    public event Action<float>? onMoved;

    /// <summary>The world point under the first touch, or under the mouse when there is none (on the camera's near plane).</summary>
    public Vector2 position
    {
        get
        {
            var screen = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
            if (_cam is null)
            {
                return screen;
            }

            var world = ScreenToWorld(_cam, screen);
            return new Vector2(world.X, world.Y);
        }
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Objects.Destroy(instance.SceneObject);
        }

        instance = this;
        _cam = Spindle.Engine.Camera.Main;
    }

    protected override void Update()
    {
        var pointer = Input.MousePosition;
        var pointer3 = new Vector3(pointer, 0f);
        if (Input.GetMouseButtonDown(0))
        {
            _tmpPos = pointer;
            // A finger lands where it lands: the jump to the press point is not a movement of the press.
            mousePosition = pointer3;
            isMousePressed0 = true;
            onMouseDown?.Invoke();
        }

        if (Input.GetMouseButtonUp(0))
        {
            if (!isMouseMoved)
            {
                onClick?.Invoke(IsPointerOverUi());
            }

            isMouseMoved = false;
            isMousePressed0 = false;
            onMouseUp?.Invoke();
        }

        if ((pointer3 - mousePosition).LengthSquared() >= MovedEpsilon && Input.GetMouseButton(0))
        {
            isMouseMoved = true;
            onMoved?.Invoke(pointer.X - _tmpPos.X);
            _tmpPos = pointer;
        }

        mousePosition = pointer3;
        var keyed = KeyboardSteering.PixelsThisFrame();
        if (keyed != 0f)
        {
            onMoved?.Invoke(keyed);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static bool IsPointerOverUi()
    {
        if (EventSystem.IsPointerOverGameObject(PointerEventData.MousePointerId))
        {
            return true;
        }

        return Input.TouchCount > 0 && EventSystem.IsPointerOverGameObject(Input.GetTouch(0).FingerId);
    }

    private static Vector3 ScreenToWorld(Spindle.Engine.Camera camera, Vector2 screen)
    {
        var width = Math.Max(camera.PixelWidth, 1);
        var height = Math.Max(camera.PixelHeight, 1);
        var x = (2f * screen.X / width) - 1f;
        var y = (2f * screen.Y / height) - 1f;
        var distance = camera.NearClipPlane;
        var halfHeight = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance;
        var halfWidth = halfHeight * camera.Aspect;
        return camera.Transform.TransformPoint(new Vector3(x * halfWidth, y * halfHeight, distance));
    }
}
