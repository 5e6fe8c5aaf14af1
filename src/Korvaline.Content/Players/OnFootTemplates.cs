/*
 * Builds the walking player once as a template hierarchy and puts copies of it into scenes.
 * Character returns the cached template, building it when there is none, and Place copies it, then
 * sets the name and start flag on the copy. Build puts the mover and controller on the root and
 * hangs the body, the eye and an input object below it. BuildOverlay and BuildHud add two canvases
 * under that input object; the first fills the CharacterInput's fields, the second returns the
 * hint, and both components join their object only afterwards. Root positions mean the feet.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The walking player as a template: a capsule mover, a simple body for the view from outside, the first-person
/// camera mount at eye height and the walking input with its phone overlay (two thumb-sticks and an enter button).
/// </summary>
public static class OnFootTemplates
{
    /// <summary>
    /// Given to the template and written again on each copy in Place, so a placed character carries
    /// exactly this name.
    /// </summary>
    public const string CharacterName = "OnFootPlayer";
    public const float Radius = 0.35f;
    public const float Height = 1.8f;
    /// <summary>
    /// Measured up from the feet and used twice: for the camera mount and for the centre of the
    /// head in BuildBody, so a change moves both. It has to stay below Height to keep the eye
    /// inside the capsule's 1.8.
    /// </summary>
    public const float EyeHeight = 1.62f;

    static readonly Color Glass = new(0.04f, 0.05f, 0.07f, 0.42f);
    static readonly Color Knob = new(0.92f, 0.94f, 0.97f, 0.6f);
    static readonly Color LabelColor = new(1f, 1f, 1f, 0.92f);
    static readonly Color EnterColor = new(1f, 0.62f, 0.12f, 0.55f);

    /// <summary>
    /// Each thread has its own slot. It has no initializer because one on a thread-static field
    /// runs for a single thread only; the others would still see null, which Character handles.
    /// </summary>
    [ThreadStatic] static SceneObject? _character;

    /// <summary>The character template (built once per thread).</summary>
    public static SceneObject Character()
    {
        // The static slot can outlive the object it points to, so a destroyed template is built
        // anew rather than handed out dead.
        if (_character == null || !_character.IsAlive) _character = Build();
        return _character;
    }

    /// <summary>A character in the scene at <paramref name="feet"/>, facing <paramref name="rotation"/>.</summary>
    public static SimpleCharacterController Place(Vector3 feet, Quaternion rotation, bool startInPlayerCar = false)
    {
        // The position can be the feet because Build raises the mover's centre by half its height,
        // leaving the root at ground level.
        var o = SceneObject.Instantiate(Character(), feet, rotation);
        o.Name = CharacterName;
        // Build always puts this controller on the root, hence no null check.
        var c = o.GetComponent<SimpleCharacterController>()!;
        // Set on the copy, not on the cached template, so one placement does not change the next.
        c.StartInPlayerCar = startInPlayerCar;
        return c;
    }

    /// <summary>
    /// The order matters: the input must exist before the overlay can fill it, the controller needs
    /// the eye and the input, and the hint needs the controller.
    /// </summary>
    static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate(CharacterName);
        root.Tag = "Player";
        var mover = root.AddComponent<CharacterMover>();
        mover.Radius = Radius;
        mover.Height = Height;
        // Half of 1.8 puts the centre at 0.9, so the capsule reaches from 0 at the root to 1.8.
        // Keep the factor when Height changes, or the figure sinks or floats.
        mover.Center = new Vector3(0f, Height * 0.5f, 0f);
        mover.StepOffset = 0.35f;
        mover.SlopeLimit = 50f;

        BuildBody(root.Transform);

        var eye = SceneObject.CreateTemplate("CameraParent", root.Transform);
        eye.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0.22f);

        var inputObject = SceneObject.CreateTemplate("CharacterInput", root.Transform);
        // Created on its own instead of through AddComponent<T>(), so it belongs to no object
        // while BuildOverlay sets its sticks and button.
        var input = new CharacterInput();
        BuildOverlay(inputObject.Transform, input);
        var hint = BuildHud(inputObject.Transform);
        // Added last so their fields are complete when copies of the template are created.
        inputObject.AddComponent(input);
        inputObject.AddComponent(hint);

        var controller = new SimpleCharacterController
        {
            CameraParent = eye.Transform,
            Input = input,
            MaxSpeed = 5f,
        };
        root.AddComponent(controller);
        // The controller does not exist until here, so this one field is filled after the hint has
        // joined its object, yet still before Build returns and any copy is made.
        hint.Character = controller;
        return root;
    }

    // A figure in a jacket and jeans. The eye sits at the front of the head, ahead of the chest, so looking down from it
    // shows the ground in front of the feet rather than the inside of the figure.
    static void BuildBody(Transform root)
    {
        var jacket = new Material("Jacket", new Color(0.16f, 0.32f, 0.62f)) { Smoothness = 0.2f };
        var jeans = new Material("Jeans", new Color(0.13f, 0.15f, 0.22f)) { Smoothness = 0.1f };
        var skin = new Material("Skin", new Color(0.86f, 0.66f, 0.52f)) { Smoothness = 0.3f };
        var shoes = new Material("Shoes", new Color(0.08f, 0.07f, 0.07f)) { Smoothness = 0.3f };
        var body = SceneObject.CreateTemplate("Body", root);
        Part(body.Transform, "Torso", new Vector3(0f, 1.2f, 0f), Primitives.Capsule(0.19f, 0.72f, 16, 4), jacket);
        // Centred at z 0, while the camera mount sits at the same height but 0.22 further forward.
        Part(body.Transform, "Head", new Vector3(0f, EyeHeight, 0f), Primitives.Sphere(0.13f, 16, 8), skin);
        // One pass per side, with negative x as the left. The arms use the same x times 2.6, so
        // 0.1 becomes 0.26, just outside the torso's 0.19 plus the arm's own 0.06.
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            Part(body.Transform, x < 0 ? "LegLeft" : "LegRight", new Vector3(x, 0.45f, 0f), Primitives.Box(new Vector3(0.14f, 0.86f, 0.16f)), jeans);
            // A box 0.08 high centred at 0.04 stands exactly on the ground. Moved 0.04 forward,
            // its 0.26 length runs from -0.09 to 0.17, so the toe shows in front of the leg.
            Part(body.Transform, x < 0 ? "ShoeLeft" : "ShoeRight", new Vector3(x, 0.04f, 0.04f), Primitives.Box(new Vector3(0.13f, 0.08f, 0.26f)), shoes);
            Part(body.Transform, x < 0 ? "ArmLeft" : "ArmRight", new Vector3(x * 2.6f, 1.16f, 0f), Primitives.Capsule(0.06f, 0.66f, 10, 3), jacket);
        }
    }

    static void Part(Transform parent, string name, Vector3 at, Mesh mesh, Material material)
    {
        var o = SceneObject.CreateTemplate(name, parent);
        o.Transform.LocalPosition = at;
        o.AddMeshRenderer(mesh, material);
    }

    // A dot where the player looks, and the get-in prompt under it while a car is in reach.
    static EnterCarHint BuildHud(Transform parent)
    {
        var canvasObj = SceneObject.CreateTemplate("OnFootHUD", parent);
        canvasObj.AddComponent<RectTransform>();
        // One below the touch overlay's 5, which keeps the sticks and buttons above the dot and
        // the prompt.
        canvasObj.AddComponent<Canvas>().SortOrder = 4;
        var dot = UiFactory.CreateImage("Crosshair", canvasObj.Transform, new Color(1f, 1f, 1f, 0.75f), HudSprites.Disc);
        // Purely a picture: it must not catch pointer hits in the middle of the screen. The
        // prompt's plate does the same.
        dot.RaycastTarget = false;
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 8f));
        var prompt = UiFactory.CreateImage("EnterPrompt", canvasObj.Transform, new Color(0.04f, 0.05f, 0.07f, 0.6f));
        prompt.CornerRadius = 10f;
        prompt.RaycastTarget = false;
        // Screen y grows downwards, so +70 puts the prompt below the dot.
        prompt.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 70f), new Vector2(260f, 64f));
        var key = UiFactory.CreateText("Key", prompt.Transform, "F   GET IN", 22f, TextAnchor.UpperCenter, new Color(1f, 0.62f, 0.12f, 1f), FontStyle.Bold);
        key.RectTransform.Stretch(0f, 6f, 0f, 0f);
        var name = UiFactory.CreateText("CarName", prompt.Transform, "", 16f, TextAnchor.LowerCenter, LabelColor);
        name.RectTransform.Stretch(0f, 0f, 0f, 7f);
        // Hidden from the start; the hint receives the object to show and the text for the car's
        // name, which is empty until then.
        prompt.Object.SetActive(false);
        return new EnterCarHint { Prompt = prompt.Object, CarName = name };
    }

    // Walking stick bottom-left, look stick bottom-right, the enter button above the look stick, pause at the top middle.
    static void BuildOverlay(Transform parent, CharacterInput input)
    {
        var canvasObj = SceneObject.CreateTemplate("OnFootUI", parent);
        canvasObj.AddComponent<RectTransform>();
        canvasObj.AddComponent<Canvas>().SortOrder = 5;
        input.PfrentForUI = canvasObj;
        // The corner serves as anchor and pivot alike, so offsets count from the screen corner to
        // the pad's own corner; a negative y moves it up from the bottom edge.
        input.MoveStick = Stick("MoveStick", canvasObj.Transform, new Vector2(0f, 1f), new Vector2(40f, -40f), "MOVE");
        input.ViewStick = Stick("ViewStick", canvasObj.Transform, new Vector2(1f, 1f), new Vector2(-40f, -40f), "LOOK");

        var img = UiFactory.CreateImage("EntrerInCarBtn", canvasObj.Transform, EnterColor, HudSprites.Disc);
        // The look pad covers 40 to 300 in from the right edge; 40 + 260 + 24 puts this button's
        // right edge at 324, leaving a gap of 24, with both bottoms level. The 260 repeats the
        // size in Stick and has to change with it.
        img.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f - 260f - 24f, -40f), new Vector2(120f, 120f), new Vector2(1f, 1f));
        var button = img.Object.AddComponent<ButtonCustom>();
        button.TargetGraphic = img;
        UiFactory.CreateText("Text", img.Transform, "GET IN", 20f, TextAnchor.MiddleCenter, LabelColor, FontStyle.Bold);
        input.EntrerInCarBtn = button;

        var pause = MobileControlsLayout.PauseButton(canvasObj.Transform, Vector2.Zero);
        // Placed a second time, so the zero position passed above is not the final one: the button
        // ends up 12 below the top edge, centred.
        pause.Object.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(54f, 54f), new Vector2(0.5f, 0f));
    }

    static MobileStickUI Stick(string name, Transform canvas, Vector2 corner, Vector2 offset, string label)
    {
        const float size = 260f;
        var pad = UiFactory.CreateImage(name, canvas, Glass, HudSprites.Disc);
        pad.RectTransform.Place(corner, offset, new Vector2(size, size), corner);
        var rim = UiFactory.CreateImage("Rim", pad.Transform, new Color(1f, 1f, 1f, 0.35f), HudSprites.ThinRing);
        // Rim, caption and knob are all left out of hit tests, so touches reach the pad, the
        // object that carries the stick component.
        rim.RaycastTarget = false;
        rim.RectTransform.Stretch();
        var caption = UiFactory.CreateText("Caption", pad.Transform, label, 14f, TextAnchor.UpperCenter, new Color(0.78f, 0.82f, 0.88f, 0.85f), FontStyle.Bold);
        caption.RaycastTarget = false;
        caption.RectTransform.Stretch(0f, 14f, 0f, 0f);
        var knob = UiFactory.CreateImage("Knob", pad.Transform, Knob, HudSprites.Disc);
        knob.RaycastTarget = false;
        knob.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        var stick = new MobileStickUI { StickIcon = knob, MaxRadius = 90f, DeadZone = 10f };
        // Attached after its fields are set, so the component never sits on the pad without its
        // knob and radii.
        pad.Object.AddComponent(stick);
        return stick;
    }
}
