using Korvaline.Engine;

namespace Korvaline;

/// <summary>Shows a prompt while the walking player looks at a car they can get into.</summary>
public class EnterCarHint : Component
{
    public SimpleCharacterController? Character;
    /// <summary>The prompt; shown only while a car is in reach.</summary>
    public SceneObject? Prompt;
    /// <summary>Optional label that names the car.</summary>
    public Text? CarName;

    [NonSerialized] CarController? _shownFor;

    protected override void OnStart()
    {
        if (Character == null) Character = GetComponentInParent<SimpleCharacterController>(includeInactive: true);
        Prompt?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var car = Character != null && Character.IsActiveAndEnabled ? Character.LookedAtCar() : null;
        if (car == _shownFor) return;
        _shownFor = car;
        Prompt?.SetActive(car != null);
        if (car != null && CarName != null) CarName.Value = car.Object.Name;
    }

    protected override void OnDisable()
    {
        _shownFor = null;
        Prompt?.SetActive(false);
    }
}
