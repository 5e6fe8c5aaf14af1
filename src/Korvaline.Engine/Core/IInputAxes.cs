namespace Korvaline.Engine;

/// <summary>Named axes and buttons over the raw input (the input-manager table plugs in here).</summary>
public interface IInputAxes
{
    void Update(InputState current, InputState previous, float unscaledDeltaTime);
    float GetAxis(string name);
    float GetAxisRaw(string name);
    bool GetButton(string name);
    bool GetButtonDown(string name);
    bool GetButtonUp(string name);
    bool HasAxis(string name);
}
