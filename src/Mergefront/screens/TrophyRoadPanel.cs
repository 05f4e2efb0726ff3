/*
 * Builds the trophy road's strip and the reward card on one canvas, and stores the widgets in the
 * UI object and in a new TrophyRoadViews. Build makes the backdrop, the road with its four boxes
 * and the chest's animation, then has BuildRewardCard add the card. The order in which boxes join
 * trophyList matters, since TrophyRoadViews addresses them by index: 0 and 1 for past rewards, 2
 * for the current level and 3 for the next. The road and the card are left switched off;
 * TrophyRoadViews.ShowTrophy switches the road on.
 */
using System.Numerics;
using Mergefront.Engine;
using Mergefront.Engine.UI;

namespace Mergefront.Screens;

/// <summary>
/// The trophy road's widgets and the reward card, on a canvas of their own above the pages and
/// below the pop-up: the dimming background, the sliding strip of four boxes with their chest,
/// badge, picture and labels, and the card that shows what a chest gave.
/// </summary>
public static class TrophyRoadPanel
{
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f, 0.5f);

    public static void Build(Transform parent, UI ui, Engine.Rendering.Texture2D coin)
    {
        // Order 10 also keeps the road under the save notice, which uses 40.
        var canvas = UiFactory.CreateCanvas("TrophyRoadCanvas", CanvasRenderMode.ScreenSpace, 10);
        canvas.Transform.SetParent(parent, false);

        // Starts fully transparent, because ShowTrophy fades it in to 0.4 before the chest opens.
        var bg = PageKit.Fill("TrophyRoadBg", canvas.Transform, Theme.Backdrop.WithAlpha(0f));
        ui.trophyRoadBg = bg;

        var roadRoot = PageKit.Page("TrophyRoad", canvas.Transform);
        var road = roadRoot.GameObject.AddComponent<TrophyRoadViews>();
        ui.trophyRoad = road;
        // Pictures and colours must be set before the first box is drawn: TrophyRoadViews picks
        // from them by reward id, with the normal chest and coin colours for coins and the epic
        // chest and unit colours for any other reward.
        road.normalChestBoxClose = UiIcons.Chest;
        road.normalChestBoxOpen = UiIcons.ChestOpen;
        road.epicChestBoxClose = UiIcons.EpicChest;
        road.epicChestBoxOpen = UiIcons.EpicChestOpen;
        road.coinHexActive = Theme.Gold;
        road.coinHexInactive = Theme.GoldDark.WithAlpha(0.55f);
        road.unitHexActive = Theme.Purple;
        road.unitHexInactive = Theme.Purple.WithAlpha(0.45f);
        road.playerHexActive = Theme.Action;
        road.playerHexInactive = Theme.ActionDark;

        // the strip sits under the level strip; it slides up out of sight to close
        var panel = PageKit.Box("TopPanel", roadRoot.Transform, Top, new Vector2(0f, -246f), new Vector2(330f, 84f), Theme.Panel.WithAlpha(0.55f), 30f);
        // TrophyRoadViews.SlideIn finds the strip through this field and does nothing while it is
        // null.
        ui.torphyRoadTopPanel = panel.GameObject;
        PageKit.Box("Path", panel.Transform, Centre, new Vector2(0f, 6f), new Vector2(240f, 6f), Theme.PanelEdge, 3f);
        for (int k = 0; k < 4; k++)
        {
            // Centres the four boxes on the strip: k = 0 to 3 gives -120, -40, 40 and 120. Boxes
            // are 64 wide, so 16 units stay free between them, and the 240 wide path runs from the
            // first centre to the last. Another number of boxes needs new figures here.
            float x = -120f + k * 80f;
            var holder = PageKit.Group("Box" + k, panel.Transform, Centre, new Vector2(x, 6f), new Vector2(64f, 64f));
            var box = new TrophyRoadViews.Trophy { trophyHoder = holder.GameObject };
            // The active badge is 6 units smaller than this one, so a rim of 3 units is left
            // around it. Draw recolours both by reward and switches only the active one on or off.
            box.hexInactive = PageKit.Box("HexInactive", holder.Transform, Centre, Vector2.Zero, new Vector2(60f, 60f), Theme.PanelEdge, 16f);
            box.hexActive = PageKit.Box("HexActive", holder.Transform, Centre, Vector2.Zero, new Vector2(54f, 54f), Theme.Gold, 14f);
            // The closed and the open chest share one spot; ShowChest shows one and hides the
            // other, and Draw hides both when the reward's picture stands there instead.
            box.cheseBoxClose = PageKit.Icon("ChestClosed", holder.Transform, UiIcons.Chest, Centre, Vector2.Zero, 54f);
            box.cheseBoxOpen = PageKit.Icon("ChestOpen", holder.Transform, UiIcons.ChestOpen, Centre, Vector2.Zero, 54f);
            box.rewardImage = PageKit.Icon("Reward", holder.Transform, coin, Centre, new Vector2(0f, 2f), 40f);
            box.rewardTypeName = PageKit.LabelAt("Type", holder.Transform, "", 14f, Top, new Vector2(0f, 2f), new Vector2(70f, 18f));
            box.levelCounter = PageKit.LabelAt("Level", holder.Transform, "", Theme.TinySize, Bottom, new Vector2(0f, -10f), new Vector2(64f, 22f), color: Theme.TextDim);
            road.trophyList.Add(box);
        }
        var opening = roadRoot.GameObject.AddComponent<ChestAnimation>();
        opening.road = road;
        // Box 2 is the current level's. The animation gets the holder, not the chest picture, so
        // badge, picture and labels shake and grow along with the chest.
        opening.chest = road.trophyList[2].trophyHoder!.Transform;
        // Enabling this component is what starts the opening, so it stays off until ShowTrophy
        // turns it on after the backdrop's fade.
        opening.Enabled = false;
        road.anim = opening;
        roadRoot.GameObject.SetActive(false);

        BuildRewardCard(canvas.Transform, ui);
    }

    /// <summary>
    /// Builds the hidden card and stores its changing parts in the UI object. Name, amount and unit
    /// values start empty and have to be filled before the card is shown.
    /// </summary>
    private static void BuildRewardCard(Transform parent, UI ui)
    {
        var card = PageKit.Box("NewCardPanel", parent, Centre, new Vector2(0f, -40f), new Vector2(420f, 520f), Theme.PanelLight, Theme.PanelRadius, blocks: true);
        ui.newCardPanel = card.GameObject;
        PageKit.Box("Header", card.Transform, Top, new Vector2(0f, -12f), new Vector2(396f, 10f), Theme.Gold, 5f);
        PageKit.LabelAt("Caption", card.Transform, "NEW REWARD!", Theme.BodySize, Top, new Vector2(0f, -52f), new Vector2(360f, 40f), color: Theme.Gold);
        ui.unitName = PageKit.LabelAt("Name", card.Transform, "", Theme.HeadingSize, Top, new Vector2(0f, -104f), new Vector2(380f, 56f));
        var glow = PageKit.Box("Glow", card.Transform, Top, new Vector2(0f, -232f), new Vector2(170f, 170f), Theme.Gold.WithAlpha(0.35f), 85f);
        // White leaves the colours of a picture put here unchanged, and 140 inside the 170 wide
        // glow leaves 15 units of glow on each side.
        ui.newUnlockUnitIcon = PageKit.Box("Picture", glow.Transform, Centre, Vector2.Zero, new Vector2(140f, 140f), Color.White);
        ui.coinAmount = PageKit.LabelAt("Coins", card.Transform, "", Theme.TitleSize, Top, new Vector2(0f, -366f), new Vector2(360f, 70f), color: Theme.Gold);
        // Takes the same place as the coin amount above, so a card should show one or the other:
        // the amount for coins, or health and damage for a unit.
        var info = PageKit.Group("UnitInfo", card.Transform, Top, new Vector2(0f, -366f), new Vector2(360f, 60f));
        ui.unitInfoPanel = info.GameObject;
        PageKit.Icon("HealthIcon", info.Transform, UiIcons.Heart, new Vector2(0f, 0.5f), new Vector2(30f, 0f), 38f);
        ui.healthValue = PageKit.LabelAt("Health", info.Transform, "", Theme.BodySize, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(100f, 40f), TextAnchor.MiddleLeft);
        // Anchored to the middle of the 360 wide row, while the heart is anchored to its left
        // edge, so both halves use the same offsets of 30 and 100.
        PageKit.Icon("DamageIcon", info.Transform, UiIcons.Sword, new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), 38f);
        ui.damageValue = PageKit.LabelAt("Damage", info.Transform, "", Theme.BodySize, new Vector2(0.5f, 0.5f), new Vector2(100f, 0f), new Vector2(100f, 40f), TextAnchor.MiddleLeft);
        PageKit.Button("ClaimButton", card.Transform, "CloseNewCardPanel", Bottom, new Vector2(0f, 62f), new Vector2(240f, 84f), Theme.Go, Theme.GoDark, "CLAIM", Theme.HeadingSize);
        card.GameObject.SetActive(false);
    }
}
