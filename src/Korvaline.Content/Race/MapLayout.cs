/*
 * Builds the town's two maps on one canvas: a small one in the corner that doubles as a button,
 * and a large one with a legend. Add creates the visuals first, then hands them to the Minimap and
 * FullMap components, which it returns together in Maps. Minimap sits on its own root, whereas
 * FullMap sits on the canvas and refers to its panel, to the minimap's button and to the minimap's
 * root. The race flag picks the map art, the title, one legend label and the minimap's height on a
 * phone.
 */
using System.Numerics;
using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>The minimap in the screen's corner and the full map over the middle, for a scene in the town.</summary>
public static class MapLayout
{
    public const string MinimapName = "Minimap";
    public const string FullMapName = "Full Map";
    public const float MinimapSize = 200f;

    static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    static readonly Color Muted = new(0.72f, 0.76f, 0.84f, 1f);
    static readonly Color Card = new(0.07f, 0.09f, 0.14f, 0.96f);

    /// <summary>What <see cref="Add"/> made.</summary>
    public sealed class Maps
    {
        /// <summary>
        /// Both fields are filled before Add returns, so callers never see the null they start
        /// with.
        /// </summary>
        public Minimap Minimap = null!;
        public FullMap FullMap = null!;
    }

    /// <summary>Adds both maps of the town; <paramref name="race"/> marks the race loop on them.</summary>
    public static Maps Add(bool race)
    {
        var maps = new Maps();
        var canvas = UiFactory.CreateCanvas("MapCanvas", sortOrder: 30);
        bool mobile = App.IsMobile;

        // ---- minimap: bottom left on a desktop; on a phone, whose bottom corners belong to the pedals and the
        // steering, on the left under the scheme button (and under the race's standing in a race)
        var root = UiFactory.CreateRect(MinimapName, canvas.Transform);
        // On a phone the map is 200 * 0.85 = 170 wide and hangs from the top left. In a race the
        // standing panel of RaceHudLayout ends at 78 + 96 = 174, so 192 clears it by 18; move one
        // and the other has to follow.
        if (mobile) root.Place(Vector2.Zero, new Vector2(20f, race ? 192f : 84f), new Vector2(MinimapSize * 0.85f, MinimapSize * 0.85f), Vector2.Zero);
        else root.Place(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(MinimapSize, MinimapSize), new Vector2(0f, 1f));
        var shadow = UiFactory.CreateImage("Shadow", root.Transform, new Color(0f, 0f, 0f, 0.35f), new Sprite(MapSprites.Disc()));
        shadow.RaycastTarget = false;
        // Negative insets push the shadow 6 past the picture on each side, which is what makes its
        // soft edge visible.
        shadow.RectTransform.Stretch(-6f, -6f, -6f, -6f);
        var picture = UiFactory.CreateImage("Minimap Picture", root.Transform, Color.White);
        picture.RectTransform.Stretch();
        // The picture itself is the button. It therefore stays a raycast target, unlike the shadow
        // behind it, and is passed to FullMap as OpenButton further down.
        var open = picture.Object.AddComponent<Button>();
        open.TargetGraphic = picture;
        open.Colors.Highlighted = new Color(1.1f, 1.1f, 1.15f, 1f);
        var north = UiFactory.CreateText("North", picture.Transform, "N", 17f, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        north.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(24f, 24f));
        north.ShadowColor = new Color(0f, 0f, 0f, 0.9f);
        north.ShadowOffset = new Vector2(1.5f, 1.5f);
        if (!mobile)
        {
            var hint = UiFactory.CreateText("Map Hint", root.Transform, "M  map", 15f, TextAnchor.MiddleLeft, Muted, FontStyle.Bold);
            // Anchored to the map's top left but with the pivot at the text's bottom left, so the
            // hint stands above the picture, 4 clear of it.
            hint.RectTransform.Place(new Vector2(0f, 0f), new Vector2(4f, -4f), new Vector2(120f, 20f), new Vector2(0f, 1f));
            hint.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        }
        var minimap = root.Object.AddComponent<Minimap>();
        minimap.Map = TownMapArt.Detail(race);
        minimap.Image = picture;
        minimap.NorthText = north;
        maps.Minimap = minimap;

        // ---- full map
        var panel = UiFactory.CreateImage(FullMapName, canvas.Transform, new Color(0.01f, 0.02f, 0.04f, 0.6f));
        var card = UiFactory.CreateImage("Card", panel.Transform, Card);
        card.CornerRadius = 18f;
        // Shifted left to make room for the legend: the card spans -448 to 228 around the screen's
        // centre and the legend 235 to 455, so the pair looks centred. Widening one means moving
        // both.
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(-110f, 0f), new Vector2(676f, 700f));
        var title = UiFactory.CreateText("Title", card.Transform, race ? "RACE MAP" : "TOWN MAP", 26f, TextAnchor.MiddleLeft, new Color(1f, 0.56f, 0.13f, 1f), FontStyle.Bold);
        title.RectTransform.Place(Vector2.Zero, new Vector2(28f, 14f), new Vector2(400f, 36f), Vector2.Zero);
        var overview = race ? TownMapArt.Overview(true) : TownMapArt.Overview(false);
        var image = UiFactory.CreateImage("Map Picture", card.Transform, Color.White, new Sprite(overview.Texture));
        image.RaycastTarget = false;
        // 58 + 620 = 678, which leaves 22 below the picture in the 700 high card; the 28 at each
        // side matches the title's indent.
        image.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 58f), new Vector2(620f, 620f), new Vector2(0.5f, 0f));

        var legend = UiFactory.CreateImage("Legend", panel.Transform, Card);
        legend.CornerRadius = 18f;
        legend.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(345f, 0f), new Vector2(220f, 330f));
        // Shared by the legend and the full map's own markers, so the key shows the very shapes
        // used on the map.
        var dot = new Sprite(MapSprites.Dot());
        var arrow = new Sprite(MapSprites.Arrow());
        // on the canvas, which stays active: the panel is hidden while closed and M must still open it
        var full = canvas.Object.AddComponent<FullMap>();
        (string Label, Color Color, Sprite Sprite)[] keys =
        {
            ("You", full.PlayerColor, arrow),
            (race ? "Rivals" : "Racers", full.RacerColor, dot),
            ("Traffic", full.TrafficColor, dot),
            ("Parked cars", full.ParkedColor, dot),
            ("Your car", full.LeftCarColor, dot),
        };
        // The colours come from the FullMap component, which is why it is created before the
        // legend is filled. Five rows of 40 end at 216, and the close button starts at 260 in the
        // 330 high plate; a seventh row would touch it.
        for (int i = 0; i < keys.Length; i++)
        {
            float y = 26f + i * 40f;
            var swatch = UiFactory.CreateImage("Key " + keys[i].Label, legend.Transform, keys[i].Color, keys[i].Sprite);
            swatch.RaycastTarget = false;
            swatch.PreserveAspect = true;
            // A 22 high swatch moved down by 4 shares its middle, y + 15, with the 30 high label.
            swatch.RectTransform.Place(Vector2.Zero, new Vector2(24f, y + 4f), new Vector2(22f, 22f), Vector2.Zero);
            var label = UiFactory.CreateText("Label " + keys[i].Label, legend.Transform, keys[i].Label, 20f, TextAnchor.MiddleLeft, Ink);
            label.RectTransform.Place(Vector2.Zero, new Vector2(60f, y), new Vector2(150f, 30f), Vector2.Zero);
        }
        var close = UiFactory.CreateButton("Close Map", legend.Transform, "Close  (M)", new Color(0.18f, 0.22f, 0.3f, 1f), 20f);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(176f, 48f), new Vector2(0.5f, 1f));

        // The same overview whose texture is shown in the picture, so the map data and the image
        // always belong together.
        full.Map = overview;
        full.Panel = panel.Object;
        full.MapImage = image;
        full.DotSprite = dot;
        full.ArrowSprite = arrow;
        full.OpenButton = open;
        full.CloseButton = close;
        // The minimap's root rather than its picture, so the shadow and the key hint go with it.
        full.HideWhileOpen = root.Object;
        maps.FullMap = full;
        return maps;
    }
}
