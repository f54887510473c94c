/*
 * Pairs randomly drawn app ids with image slots by position and requests each icon under the
 * player's resource URL.
 */
using System.Globalization;
using Pelagrin.Engine.UI;
using Pelagrin.Game.ads;
using Pelagrin.Game.shell;

namespace Pelagrin.Game.player;

/// <summary>The four random sister-app icons shared by the login and enter panels.</summary>
internal static class SisterAppIcons
{
    /// <summary>
    /// Slots beyond the drawn ids are left untouched, as are all when the draw is null.
    /// </summary>
    public static void Fill(IReadOnlyList<Image> slots, PlayerManager player)
    {
        // Draws from a copy, so IDList keeps its contents and order.
        var ids = player.GetRandom(player.IDList.ToList(), 4);
        if (ids == null) return;
        for (var i = 0; i < ids.Count && i < slots.Count; i++)
        {
            var url = player.ResourceUrl + "/IconImg/" + ids[i].ToString(CultureInfo.InvariantCulture) + ".png";
            Utils.Instance!.GetLoadImageHelper()?.LoadImage(slots[i], url);
        }
    }
}
