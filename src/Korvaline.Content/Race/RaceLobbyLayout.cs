/*
 * Assembles the lobby screen in code and returns the RaceLobby component that runs it. Build
 * creates images, labels and buttons under the given root and hands the changeable ones to the
 * component through its fields. Their texts and click handlers start out empty, apart from the
 * placeholder number in the clock. Ring paints the texture for the clock, which is shown twice:
 * once faint as the track, once as the draining ring.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>
/// The countdown screen before a race: the car and lap choices either side of a draining clock ring, the best
/// laps of the track, "start now" and "back".
/// </summary>
public static class RaceLobbyLayout
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 0f);
    static readonly Vector2 Bottom = new(0.5f, 1f);

    public static RaceLobby Build(Transform root, string raceScene, string backScene)
    {
        UiFactory.CreateImage("Shade", root, new Color(0f, 0f, 0f, 0.5f)).RaycastTarget = false;
        ShellArt.Title(root, "GET READY", 56f, Top, new Vector2(0, 84), new Vector2(900, 80));
        ShellArt.Label(root, TownRaceTrack.Title.ToUpperInvariant() + " RACE  ·  pick your car and laps, the race starts when the clock hits zero",
            21f, Top, new Vector2(0, 136), new Vector2(1100, 32), color: ShellArt.Muted);

        // One child object carries both components made here: RaceLobby, and the scene loader that
        // the Back button calls.
        var logic = new SceneObject("Lobby Logic", root);
        logic.AddComponent<RectTransform>();
        var lobby = logic.AddComponent<RaceLobby>();
        // The same array that RaceScene.Create passes to RaceSetup.Car, so a car offered here is
        // one the race accepts.
        lobby.Cars = RaceScene.Cars;
        lobby.TrackKey = TownRaceTrack.Track.Key;
        lobby.RaceScene = raceScene;
        lobby.BackScene = backScene;

        // the clock ring in the middle
        var track = UiFactory.CreateImage("Ring Track", root, new Color(1f, 1f, 1f, 0.12f), new Sprite(Ring(256, 0.8f)));
        // The ring images and the shade take no pointer hits, so they can't block the buttons.
        track.RaycastTarget = false;
        track.RectTransform.Place(Centre, new Vector2(0, 30), new Vector2(300, 300), Centre);
        // Same texture shape, place and size as the track, so the faint track shows wherever this
        // ring is no longer filled.
        var ring = UiFactory.CreateImage("Ring", root, ShellArt.Accent, new Sprite(Ring(256, 0.8f)));
        ring.RaycastTarget = false;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.RectTransform.Place(Centre, new Vector2(0, 30), new Vector2(300, 300), Centre);
        lobby.Ring = ring;
        lobby.NumberText = ShellArt.Title(root, "10", 120f, Centre, new Vector2(0, 30), new Vector2(260, 160));

        // car, left
        var carBox = ShellArt.PanelBox(root, "Car Choice", Centre, new Vector2(-400, 30), new Vector2(330, 250));
        ShellArt.Label(carBox.Transform, "CAR", 18f, Top, new Vector2(0, 34), new Vector2(300, 24), color: ShellArt.Muted);
        lobby.CarText = ShellArt.Title(carBox.Transform, "", 34f, Top, new Vector2(0, 96), new Vector2(220, 50));
        // The click handlers are empty here and in the lap and start buttons; the lobby receives
        // the buttons through its fields.
        lobby.PrevCarButton = ShellArt.SecondaryButton(carBox.Transform, "←", Top, new Vector2(-135, 96), new Vector2(48, 48), static () => { }, 26f);
        lobby.NextCarButton = ShellArt.SecondaryButton(carBox.Transform, "→", Top, new Vector2(135, 96), new Vector2(48, 48), static () => { }, 26f);
        lobby.CarBestText = ShellArt.Label(carBox.Transform, "", 20f, Top, new Vector2(0, 156), new Vector2(300, 28), color: ShellArt.Ink);
        ShellArt.Label(carBox.Transform, "← / →", 16f, Top, new Vector2(0, 212), new Vector2(300, 22), color: ShellArt.Muted);

        // laps and the track's best laps, right
        var lapBox = ShellArt.PanelBox(root, "Lap Choice", Centre, new Vector2(400, 30), new Vector2(330, 250));
        ShellArt.Label(lapBox.Transform, "LAPS", 18f, Top, new Vector2(0, 34), new Vector2(300, 24), color: ShellArt.Muted);
        lobby.LapsText = ShellArt.Title(lapBox.Transform, "", 34f, Top, new Vector2(0, 96), new Vector2(220, 50));
        lobby.FewerLapsButton = ShellArt.SecondaryButton(lapBox.Transform, "–", Top, new Vector2(-135, 96), new Vector2(48, 48), static () => { }, 28f);
        lobby.MoreLapsButton = ShellArt.SecondaryButton(lapBox.Transform, "+", Top, new Vector2(135, 96), new Vector2(48, 48), static () => { }, 28f);
        var records = ShellArt.Label(lapBox.Transform, "", 16f, Top, new Vector2(0, 180), new Vector2(300, 96), color: ShellArt.Ink);
        // Placing the label again replaces the offset and size given to Label: 140 down instead of
        // 180, and 290 by 100 instead of 300 by 96.
        records.RectTransform.Place(Top, new Vector2(0, 140), new Vector2(290, 100), Top);
        lobby.RecordsText = records;

        lobby.StartButton = ShellArt.PrimaryButton(root, "START NOW", Bottom, new Vector2(0, -110), new Vector2(300, 70), static () => { }, 30f);
        var scenes = logic.AddComponent<SahneDegis>();
        // Back isn't handed to the lobby: its handler uses the loader directly, so the loader has
        // to exist before this line.
        ShellArt.SecondaryButton(root, "Back", Bottom, new Vector2(0, -40), new Vector2(200, 48), () => scenes.LoadNextScene(backScene), 22f);
        return lobby;
    }

    /// <summary>
    /// White pixels with the shape in alpha alone, so the image's colour tints it. With size 256
    /// and inner 0.8 the band runs from 102.4 to 128 pixels from the centre.
    /// </summary>
    static Texture2D Ring(int size, float inner)
    {
        var t = new Texture2D(size, size, "Ring");
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Measured from pixel centres, which keeps the ring symmetrical: at size 256,
                // columns 127 and 128 lie at -0.5 and +0.5.
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                // One factor fades the outer edge, the other the inner, each over two pixels. At d
                // = 0.9 both clamp to 1; at d = 0.99 the outer one is 0.01 * 128 * 0.5 = 0.64;
                // beyond d = 1 alpha is 0.
                float a = Math.Clamp((1f - d) * r * 0.5f, 0f, 1f) * Math.Clamp((d - inner) * r * 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }
}
