/*
 * Next and Back both go through Show, which switches the current object off and its neighbour on,
 * wrapping at both ends.
 */
using Korvaline.Engine;

namespace Korvaline;

/// <summary>A carousel that shows one of <see cref="objects"/> at a time.</summary>
public class CarSlect : Component
{
    public SceneObject[] objects = Array.Empty<SceneObject>();
    public int currentIndex;

    public void Next() => Show(currentIndex + 1);

    public void Back() => Show(currentIndex - 1);

    void Show(int index)
    {
        int n = objects.Length;
        if (n == 0) return;
        if ((uint)currentIndex < (uint)n) objects[currentIndex]?.SetActive(false);
        // With n = 3, index -1 gives -1, then 2, then 2: the last object.
        currentIndex = ((index % n) + n) % n;
        objects[currentIndex]?.SetActive(true);
    }
}
