using System.Collections;
using App;
using Demo;
using Engine;
using Microsoft.Xna.Framework.Input;
using static Desktop.Tests.WindowDriver;

namespace Desktop.Tests;

/// <summary>
/// The keyboard through the real window on the embedded default at 1280 x 720: the keys the app's
/// shortcuts use reach it through the window's input mapping, and the focus ring is drawn.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class KeyboardWindowTests
{
    [Fact]
    public void Tab_draws_the_focus_ring_on_a_kit_card_enter_opens_it_and_f1_shows_the_shortcuts_until_escape()
    {
        string shots = Directory.CreateTempSubdirectory("keyboard-window-").FullName;
        string ringShot = Path.Combine(shots, "ring.png");
        WindowDriver? driver = null;
        var log = new List<string>();
        RectF card = default;

        IEnumerator Steps()
        {
            var world = driver!.World;
            KitInfoDisplay? Kit(string inID) => world.FindAll<KitInfoDisplay>().FirstOrDefault(k => k.kitInfo?.ID == inID && k.GameObject.ActiveInHierarchy);
            DocumentUISpawner Documents() => world.FindAll<DocumentUISpawner>()[0];

            yield return Until(() => Kit("K1") != null, "the kit cards");
            yield return Wait(2.5);
            // The about button, the language picker, then the first kit's card.
            for (int i = 0; i < 3; i++) yield return driver.PressKey(Keys.Tab);
            Assert.Same(Kit("K1")!.button, world.UI.Focus.Focused);
            card = Kit("K1")!.button!.RectTransform.ScreenRect;
            yield return driver.Screenshot(ringShot);

            yield return driver.PressKey(Keys.F1);
            yield return Until(() => ShortcutsPanel.IsOpen, "the list of shortcuts");
            yield return Wait(0.4);
            yield return driver.PressKey(Keys.Escape);
            yield return Until(() => !ShortcutsPanel.IsOpen, "the list of shortcuts to close");

            // The focus went with the list; Tab finds the card again and Enter opens its kit.
            for (int i = 0; i < 3; i++) yield return driver.PressKey(Keys.Tab);
            yield return driver.PressKey(Keys.Enter);
            yield return Until(() => Documents().Opened && Documents().currentKit?.ID == "K1", "the first kit's documents");
        }

        try
        {
            RunApp(new HostOptions { Width = 1280, Height = 720, Seconds = 90 }, Steps, log, d => driver = d);

            // The ring: the focus colour just outside the card's top edge, none well inside it.
            var shot = Pixels.FromPng(ringShot);
            var ring = ToBytes(Theme.FocusRing);
            int x = (int)(card.X + card.Width * 0.3f), w = (int)(card.Width * 0.4f);
            Assert.True(shot.Count(x, (int)card.Y - 8, w, 8, ring, 40) > w / 2, $"the focus ring above the card at {card}");
            Assert.Equal(0, shot.Count(x, (int)(card.Y + card.Height * 0.4f), w, 8, ring, 40));
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }

    static (byte, byte, byte) ToBytes(Color c) => ((byte)(c.R * 255f + 0.5f), (byte)(c.G * 255f + 0.5f), (byte)(c.B * 255f + 0.5f));
}
