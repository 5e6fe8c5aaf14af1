using System.Text;
using Korvaline.Engine;

namespace Korvaline;

/// <summary>Lists the names of the active cars in a text label, one per line.</summary>
public class ButtonClickHandler : Component
{
    public Text? carText;
    public List<SceneObject> activeObjects = new();

    public void OnButtonClick()
    {
        activeObjects.Clear();
        foreach (var o in SceneObject.FindObjectsWithTag("Car"))
            if (o.ActiveSelf) activeObjects.Add(o);
        if (activeObjects.Count == 0 || carText == null) return;
        var text = new StringBuilder();
        foreach (var o in activeObjects) text.Append(o.Name).Append('\n');
        carText.Value = text.ToString();
    }
}
