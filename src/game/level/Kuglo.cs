/*
 * Turns held keys and touches into velocity changes on one rigid body, once per physics step,
 * until a death stops it. Start has to find the buttons before it can measure their touch areas.
 * FixedUpdate tests for ground before it looks at input, because the result picks the speed step
 * and limit and permits the jump. Falls, collisions and triggers all end in ReportDeath, which
 * raises a flag on the level controller; the controller's Update then destroys the ball, and
 * OnDestroy plays the closing sound.
 */
using System.Numerics;
using Rollbound.Platform;

namespace Rollbound.Game.Level;

/// <summary>
/// The player's ball. It never places itself: every physics step it tests for ground with a
/// fan of short rays, reads the player's input and nudges its body, and it reports its own
/// death to the level controller.
/// </summary>
public sealed class Kuglo : Behaviour
{
    // The feel of the game. Speeds in units per second, changed per physics step.
    private const float GroundStep = 0.45f;
    /// <summary>
    /// Both limits are tested before a step is added, so the speed can pass them by less than one
    /// step: from rest, seven ground steps of 0.45 give 3.15, and then no more is added. A speed
    /// already beyond the limit is not cut back.
    /// </summary>
    private const float GroundLimit = 3f;
    private const float AirStep = 0.15f;
    private const float AirLimit = 5f;
    private const float JumpForce = 150f;          // newtons, for one physics step
    /// <summary>
    /// The step that jumps sets 10 and lowers it to 9 at once. The tenth step after it reaches −1,
    /// but only after its own jump test, so a held jump fires again on the eleventh step at the
    /// earliest, 0.22 s later.
    /// </summary>
    private const int JumpCoolDownSteps = 10;      // counts 10 … 0, ready again at −1
    private const float RayLength = 1f;
    private const float GroundNear = 0.205f;       // the ball's radius
    private const float GroundFar = 0.22f;         // radius plus Aether's contact skin and some slack
    private const float FallLimit = -7f;
    private const float BrakeDrag = 15f, BrakeAngularDrag = 5f;
    private static readonly Color Pressed = Color.FromBytes(255, 255, 255, 220);
    private static readonly Color Released = Color.FromBytes(255, 255, 255, 100);

    public AudioClip? jumpClip;
    public AudioClip? dieClip;
    public float rightTouchX0, rightTouchX1;
    public float leftTouchX0, leftTouchX1;
    public float jumpTouchX0, jumpTouchX1;
    public float touchY0;
    public bool jumpOk;
    public bool inAir;
    public Rigidbody2D? body;
    public Vector2 force;
    public int jumpCoolDown = -1;
    public LevelController? levelController;
    public bool died;
    public ScreenCamera? uiCam;
    public GameObject? rightTouchButton, leftTouchButton, jumpTouchButton;
    public bool leftTouch, rightTouch, jumpTouch;
    public AudioSource? audioSource;
    public Vector2[] testVecs = new Vector2[7];

    private Collider2D? ownCollider;
    private SpriteRenderer? rightSprite, leftSprite, jumpSprite;
    private int layoutVersion;

    protected override void Start()
    {
        levelController = Find(ObjectNames.LevelController)?.GetComponent<LevelController>();
        for (var i = 0; i < 7; i++)
        {
            // The angles run from −22.5° to −157.5°, right to left through the lower half; index 3
            // points straight down at −90°.
            var theta = -22.5f * (i + 1) * MathF.PI / 180f;
            testVecs[i] = new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        }
        died = false;
        jumpCoolDown = -1;
        jumpOk = false;
        inAir = true;
        leftTouch = rightTouch = jumpTouch = false;
        force = Vector2.Zero;
        body = GetComponent<Rigidbody2D>();
        ownCollider = GetComponent<Collider2D>();
        UpdateButtons();
        ReadTouchAreas();

        uiCam = Find(ObjectNames.ButtonsCamera)?.GetComponent<ScreenCamera>();
        audioSource = Find(ObjectNames.LevelController)?.GetComponent<AudioSource>();
    }

    /// <summary>The touch areas from the world boxes of the active set's buttons.</summary>
    private void ReadTouchAreas()
    {
        var right = BoundsOf<BoxBounds3D>(rightTouchButton);
        var left = BoundsOf<BoxBounds3D>(leftTouchButton);
        var jump = BoundsOf<SphereBounds3D>(jumpTouchButton);
        rightTouchX0 = right.Min.X; rightTouchX1 = right.Max.X;
        leftTouchX0 = left.Min.X; leftTouchX1 = left.Max.X;
        jumpTouchX0 = jump.Min.X; jumpTouchX1 = jump.Max.X;
        // The right button's top edge is the upper limit for all three buttons. There is no lower
        // limit, so a touch beneath a button still presses it.
        touchY0 = right.Max.Y;
        layoutVersion = Engine.ScreenLayout.Version;
    }

    /// <summary>
    /// A missing button or bounds component gives zero bounds: its range runs from 0 to 0, which
    /// the strict comparisons in TestPointer can't match.
    /// </summary>
    private static Bounds3D BoundsOf<T>(GameObject? button) where T : Component, IHasBounds =>
        button?.GetComponent<T>()?.Bounds ?? default;

    /// <summary>Takes the three buttons of whichever set is active now.</summary>
    public void UpdateButtons()
    {
        // Find sees active objects only, so finding the normal set means it is the one shown.
        // LevelController switches the sets in Awake and in its swap handler, which calls here
        // afterwards.
        var set = Find(ObjectNames.Buttons) != null ? ObjectNames.Buttons : ObjectNames.ButtonsSwap;
        leftTouchButton = Find(set + "/Left");
        rightTouchButton = Find(set + "/Right");
        jumpTouchButton = Find(set + "/Jump");
        leftSprite = leftTouchButton?.GetComponent<SpriteRenderer>();
        rightSprite = rightTouchButton?.GetComponent<SpriteRenderer>();
        jumpSprite = jumpTouchButton?.GetComponent<SpriteRenderer>();
    }

    protected override void FixedUpdate()
    {
        if (died || body == null) return;

        // Ground: the first of the seven rays that meets something inside the band.
        jumpOk = false;
        inAir = true;
        var p = Transform.Position;
        var origin = new Vector2(p.X, p.Y);
        for (var i = 0; i < testVecs.Length; i++)
        {
            if (!Engine.Physics.Raycast(origin, testVecs[i], RayLength, out var hit, ownCollider)) continue;
            // On flat ground with the centre 0.205 up, only the straight ray falls in the band:
            // its neighbours, 22.5° off, measure about 0.222. They find slopes instead, where the
            // nearest surface lies to one side.
            if (hit.Distance >= GroundNear && hit.Distance <= GroundFar)
            {
                jumpOk = true;
                inAir = false;
                break;
            }
        }

        if (levelController != null && levelController.levelCompleted)
        {
            body.AngularDrag = BrakeAngularDrag;
            body.Drag = BrakeDrag;
        }

        force = Vector2.Zero;
        // TestPointer only raises these flags, so they must be cleared before each reading or a
        // released button would stay pressed.
        leftTouch = rightTouch = jumpTouch = false;
        // The buttons follow the window's shape; the areas follow the buttons.
        if (layoutVersion != Engine.ScreenLayout.Version) ReadTouchAreas();
        ReadPointers();

        if (Input.IsHeld(InputAction.Left) || leftTouch)
        {
            // Left and right each read the velocity afresh, so holding both cancels out below the
            // limits: on the ground from rest, −0.45 and then 0 again.
            var v = body.Velocity;
            if (inAir) { if (v.X > -AirLimit) body.Velocity = new Vector2(v.X - AirStep, v.Y); }
            else if (v.X > -GroundLimit) body.Velocity = new Vector2(v.X - GroundStep, v.Y);
        }
        if (Input.IsHeld(InputAction.Right) || rightTouch)
        {
            var v = body.Velocity;
            if (inAir) { if (v.X < AirLimit) body.Velocity = new Vector2(v.X + AirStep, v.Y); }
            else if (v.X < GroundLimit) body.Velocity = new Vector2(v.X + GroundStep, v.Y);
        }
        // The cooldown matters because the ball can still be inside the ground band just after
        // take-off, and a held button would push it again. One step of 150 N gives an impulse of
        // 150 × 0.02 = 3 newton seconds.
        if ((Input.IsHeld(InputAction.Jump) || jumpTouch) && jumpOk && jumpCoolDown == -1)
        {
            force = new Vector2(0f, JumpForce);
            body.AddForce(force, ForceMode2D.Force);
            jumpCoolDown = JumpCoolDownSteps;
            if (audioSource != null)
            {
                audioSource.Pitch = Random.Range(0.9f, 1.0f);
                if (jumpClip != null) audioSource.PlayOneShot(jumpClip);
            }
        }
        if (jumpCoolDown >= 0) jumpCoolDown--;

        if (Transform.LocalPosition.Y < FallLimit) ReportDeath();

        // The tint follows the touch flags alone, so keys leave the buttons unlit.
        Tint(rightSprite, rightTouch);
        Tint(leftSprite, leftTouch);
        Tint(jumpSprite, jumpTouch);
    }

    private void ReadPointers()
    {
        if (uiCam == null) return;
        // On the desktop the mouse is the pointer; touch points count too where the window reports them.
        if (Engine.Platform.IsDesktop && Input.MouseLeftHeld) TestPointer(Input.MousePosition);
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) TestPointer(t.Position);
        }
    }

    /// <summary>
    /// One pointer presses at most one button, the right one winning where areas overlap, while
    /// several pointers can hold several buttons. The caller must have checked uiCam for null.
    /// </summary>
    private void TestPointer(Vector2 screen)
    {
        var w = uiCam!.ScreenToWorld(new Vector3(screen.X, screen.Y, 0f));
        float px = w.X, py = w.Y;
        if (rightTouchX0 < px && px < rightTouchX1 && py < touchY0) rightTouch = true;
        else if (leftTouchX0 < px && px < leftTouchX1 && py < touchY0) leftTouch = true;
        else if (jumpTouchX0 < px && px < jumpTouchX1 && py < touchY0) jumpTouch = true;
    }

    private static void Tint(SpriteRenderer? sprite, bool pressed)
    {
        if (sprite != null) sprite.Color = pressed ? Pressed : Released;
    }

    /// <summary>
    /// Setting died ends the physics steps and keeps later contacts from reporting again, since the
    /// ball lives on until the controller's next Update.
    /// </summary>
    private void ReportDeath()
    {
        if (levelController != null) levelController.kugloDie = true;
        died = true;
    }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (died) return;
        var other = collision.GameObject;
        if (other.CompareTag(Tags.Spikes) || other.CompareTag(Tags.AngryKuglo)) ReportDeath();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (died) return;
        if (other.CompareTag(Tags.Toxic) || other.CompareTag(Tags.Spikes)) ReportDeath();
    }

    /// <summary>
    /// The sound goes through the controller's audio source because the ball is going away. The
    /// lighting overlay is a separate object that merely stops following a destroyed ball, so it
    /// has to be removed here.
    /// </summary>
    protected override void OnDestroy()
    {
        var controller = Find(ObjectNames.LevelController);
        if (controller != null && dieClip != null) controller.GetComponent<AudioSource>()?.PlayOneShot(dieClip);
        var lighting = Find(ObjectNames.KugloLighting);
        if (lighting != null) Destroy(lighting);
    }
}
