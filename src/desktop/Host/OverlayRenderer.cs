/*
 * Paints the banner, the full-screen ad and the leaderboard screen with immediate raylib calls.
 * Draw is the entry point: the frame loop calls it between BeginDrawing and EndDrawing, after the
 * supersampled picture is resolved, so coordinates here are window pixels. It reads the overlay
 * states and hands each visible one to its own method, and later calls paint over earlier ones.
 * The class keeps nothing between frames, so movement comes only from the clock passed in and from
 * the progress and countdown values in the ad state.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rollbound.Platform;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Rollbound.Desktop.Host;

/// <summary>
/// The in-house ads and the leaderboard screen, drawn over everything from the states the services
/// keep. Layout rectangles come from the services (they also answer the clicks), so what is drawn
/// and what is clickable never drift apart.
/// </summary>
internal sealed class OverlayRenderer(Assets assets)
{
    private static readonly RColor Ink = new(34, 51, 85, 255);
    private static readonly RColor Paper = new(250, 246, 236, 255);
    private static readonly RColor Accent = new(255, 204, 51, 255);
    private static readonly RColor AdSky = new(72, 142, 214, 255);
    private static readonly RColor AdSkyLow = new(182, 226, 255, 255);

    /// <summary>
    /// The order is the stacking order: the leaderboard covers an ad if both are up. A banner is
    /// skipped while a full-screen ad shows, even if BannerVisible stays true. Null services draw
    /// nothing.
    /// </summary>
    public void Draw(OutsideServices? services, int width, int height, double clock)
    {
        if (services == null) return;
        var ads = services.Ads.Overlay;
        if (ads.BannerVisible && ads.FullScreen == AdScreen.None) DrawBanner(ads);
        if (ads.FullScreen != AdScreen.None) DrawFullScreen(ads, width, height, clock);
        var board = services.GameServices.Leaderboard;
        if (board.Visible) DrawLeaderboard(board, width, height);
    }

    private Font Font => assets.Font(null);

    /// <summary>
    /// alignX is the share of the text's width that lies left of at.X: 0 starts there, 0.5 centres
    /// on it, 1 ends there. A text 100 wide at x 640 with 0.5 starts at 590. The position is
    /// rounded to whole pixels after alignment; at.Y is the top of the text.
    /// </summary>
    private void Text(string text, Vector2 at, float size, RColor color, float alignX = 0)
    {
        var w = Assets.Measure(Font, text, size).X;
        DrawTextEx(Font, text, new Vector2(MathF.Round(at.X - w * alignX), MathF.Round(at.Y)), size, Assets.Spacing(size), color);
    }

    private static Rectangle R(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// Nearly everything is a fraction of the banner's height, so it scales as one piece. At height
    /// 50 the ball spans x 11.5 to 43.5 and the text starts at 55, clear of it.
    /// </summary>
    private void DrawBanner(AdOverlayState ads)
    {
        var r = ads.BannerRect;
        DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, AdSky, new RColor(44, 104, 170, 255));
        DrawRectangleLinesEx(R(r), 2, Ink);
        var h = r.Height;
        DrawCircleV(new Vector2(r.X + h * 0.55f, r.Y + h / 2), h * 0.32f, Accent);
        var creative = ads.BannerCreative;
        // Without a creative the background, ball and "Ad" label are still drawn.
        if (creative != null)
        {
            Text(creative.Title, new Vector2(r.X + h * 1.1f, r.Y + h * 0.14f), h * 0.38f, RColor.White);
            Text(creative.Tagline, new Vector2(r.X + h * 1.1f, r.Y + h * 0.56f), h * 0.26f, new RColor(230, 240, 255, 255));
        }
        Text("Ad", new Vector2(r.X + r.Width - 6, r.Y + 4), h * 0.22f, new RColor(255, 255, 255, 200), 1);
    }

    private void DrawFullScreen(AdOverlayState ads, int width, int height, double clock)
    {
        DrawRectangleGradientV(0, 0, width, height, AdSky, AdSkyLow);
        // Sizes below are written for a window 720 high: at 1080, s is 1.5 and the 64 title
        // becomes 96.
        var s = height / 720f;
        var creative = ads.FullScreenCreative;
        // A ball rolling over a hill: the ad's picture, alive while it is up.
        var groundY = height * 0.62f;
        DrawRectangle(0, (int)groundY, width, height - (int)groundY, new RColor(91, 163, 74, 255));
        DrawRectangle(0, (int)groundY, width, (int)(8 * s), new RColor(143, 209, 111, 255));
        // A rewarded video moves the ball by its own progress. Otherwise the ball crosses once
        // every 4 seconds of clock: at 6 seconds, 1.5 % 1 gives 0.5, mid-screen. The remainder is
        // taken in double before narrowing, so a long run keeps the motion smooth.
        var t = ads.FullScreen == AdScreen.RewardedVideo ? ads.VideoProgress : (float)(clock * 0.25 % 1.0);
        var ballR = 40 * s;
        var bx = width * 0.1f + t * width * 0.8f;
        DrawCircleV(new Vector2(bx, groundY - ballR), ballR, Accent);
        DrawCircleLinesV(new Vector2(bx, groundY - ballR), ballR, Ink);
        // Half of a line drawn through the ball's centre; its angle changes by 12 radians per
        // crossing, nearly two turns, which makes the ball seem to roll.
        var spoke = new Vector2(MathF.Cos(-t * 12f), MathF.Sin(-t * 12f)) * ballR * 0.8f;
        DrawLineEx(new Vector2(bx, groundY - ballR) - spoke, new Vector2(bx, groundY - ballR) + spoke, 4 * s, Ink);

        if (creative != null)
        {
            Text(creative.Title, new Vector2(width / 2f, 110 * s), 64 * s, RColor.White, 0.5f);
            Text(creative.Tagline, new Vector2(width / 2f, 190 * s), 30 * s, Ink, 0.5f);
        }
        var cta = ads.CallToAction;
        DrawRectangleRounded(R(cta), 0.4f, 12, Accent);
        DrawRectangleRoundedLinesEx(R(cta), 0.4f, 12, 3 * s, Ink);
        // 17 is half the text size of 34, which centres the label vertically on the button.
        if (creative != null) Text(creative.CallToAction, new Vector2(cta.X + cta.Width / 2, cta.Y + cta.Height / 2 - 17 * s), 34 * s, Ink, 0.5f);

        if (ads.FullScreen == AdScreen.RewardedVideo)
        {
            var barY = 250 * s;
            var bar = new Rectangle(width * 0.2f, barY, width * 0.6f, 18 * s);
            DrawRectangleRounded(bar, 1f, 8, new RColor(255, 255, 255, 120));
            // The clamp keeps the fill inside its track. In a window 1280 wide the track is 768,
            // so progress 0.25 fills 192.
            DrawRectangleRounded(bar with { Width = bar.Width * Math.Clamp(ads.VideoProgress, 0, 1) }, 1f, 8, Ink);
            Text(ads.RewardGranted ? "Reward earned!" : "Watch to the end for your reward", new Vector2(width / 2f, barY + 30 * s), 24 * s, Ink, 0.5f);
        }

        var close = ads.CloseButton;
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        // The close button and the countdown share one place and exclude each other; with neither
        // due, the corner stays empty.
        if (ads.CloseButtonVisible)
        {
            DrawCircleV(centre, close.Width / 2, new RColor(0, 0, 0, 150));
            var d = close.Width * 0.22f;
            DrawLineEx(centre - new Vector2(d, d), centre + new Vector2(d, d), 5 * s, RColor.White);
            DrawLineEx(centre + new Vector2(-d, d), centre + new Vector2(d, -d), 5 * s, RColor.White);
        }
        else if (ads.CloseCountdown > 0)
        {
            DrawCircleV(centre, close.Width / 2, new RColor(0, 0, 0, 90));
            // Rounding up shows 2.3 seconds as 3 and holds 1 through the last second; 0 cannot
            // appear, because this branch needs a countdown above zero.
            var n = ((int)MathF.Ceiling(ads.CloseCountdown)).ToString(CultureInfo.InvariantCulture);
            Text(n, centre - new Vector2(0, 15 * s), 30 * s, RColor.White, 0.5f);
        }
    }

    private void DrawLeaderboard(LeaderboardOverlayState board, int width, int height)
    {
        DrawRectangle(0, 0, width, height, new RColor(10, 20, 40, 170));
        var p = board.Panel;
        // Scaled by the panel's height, not the window's, so the text keeps its proportion to the
        // panel.
        var s = p.Height / 640f;
        DrawRectangleRounded(R(p), 0.05f, 10, Paper);
        DrawRectangleRoundedLinesEx(R(p), 0.05f, 10, 3, Ink);
        Text(board.Title, new Vector2(p.X + p.Width / 2, p.Y + 14 * s), 40 * s, Ink, 0.5f);
        var grey = new RColor(90, 100, 120, 255);
        if (board.PlayerName.Length > 0) Text("Signed in as " + board.PlayerName, new Vector2(p.X + p.Width / 2, p.Y + 52 * s), 17 * s, grey, 0.5f);
        if (board.Notice.Length > 0) Text(board.Notice, new Vector2(p.X + p.Width / 2, p.Y + 70 * s), 15 * s, new RColor(176, 96, 32, 255), 0.5f);

        var rows = board.Rows;
        var selected = board.Selected != null ? rows.FirstOrDefault(r => r.Key == board.Selected) : null;
        // The single-board page needs both a row matching the selected key and a loaded Top list.
        // If either is missing, the list of all boards is drawn instead.
        if (selected?.Top is { } entries) DrawBoardPage(board, selected, entries, s);
        else
            for (var i = 0; i < rows.Count; i++)
            {
                var rect = board.RowRect(i, rows.Count);
                if (i % 2 == 0) DrawRectangle((int)rect.X, (int)rect.Y, (int)rect.Width, (int)MathF.Ceiling(rect.Height), new RColor(238, 230, 212, 255));
                var row = rows[i];
                // Text takes 62% of the row up to a cap: with s at 1, a row 30 high gives 18.6,
                // while one 40 high would give 24.8 and is held to 22.
                var size = MathF.Min(rect.Height * 0.62f, 22 * s);
                var ty = rect.Y + (rect.Height - size) / 2;
                Text(row.Title, new Vector2(p.X + 28 * s, ty), size, Ink);
                Text(row.BestTime, new Vector2(p.X + p.Width * 0.6f, ty), size, row.BestScore.HasValue ? Ink : new RColor(150, 150, 150, 255), 0.5f);
                var holder = row.PlayerRank is { } rank ? $"{row.Holder} · you #{rank}" : row.Holder;
                // Nothing is drawn when the row has neither a holder nor a player rank.
                if (holder != null) Text(holder, new Vector2(p.X + p.Width - 28 * s, ty), size * 0.85f, grey, 1);
            }

        var c = board.CloseButton;
        var centre = new Vector2(c.X + c.Width / 2, c.Y + c.Height / 2);
        DrawCircleV(centre, c.Width / 2, Ink);
        var d = c.Width * 0.22f;
        DrawLineEx(centre - new Vector2(d, d), centre + new Vector2(d, d), 4 * s, RColor.White);
        DrawLineEx(centre + new Vector2(-d, d), centre + new Vector2(d, -d), 4 * s, RColor.White);
    }

    /// <summary>One board's global top entries, the player's own rank under them.</summary>
    private void DrawBoardPage(LeaderboardOverlayState board, LeaderboardRow row, IReadOnlyList<LeaderboardEntry> entries, float s)
    {
        // Row 0 is the title, rows 1 to 10 the entries and row 11 the player's rank. The count
        // stays 12 however few entries there are, so the rank line does not move.
        const int Lines = 12; // the board's name, ten places, the player's rank
        var first = board.RowRect(0, Lines);
        var size = MathF.Min(first.Height * 0.62f, 22 * s);
        var p = board.Panel;
        Text(row.Title, new Vector2(p.X + p.Width / 2, first.Y + (first.Height - size) / 2), size, Ink, 0.5f);
        for (var i = 0; i < entries.Count && i < 10; i++)
        {
            var rect = board.RowRect(i + 1, Lines);
            if (i % 2 == 0) DrawRectangle((int)rect.X, (int)rect.Y, (int)rect.Width, (int)MathF.Ceiling(rect.Height), new RColor(238, 230, 212, 255));
            var ty = rect.Y + (rect.Height - size) / 2;
            var e = entries[i];
            // The rank comes from the entry, not from its position in the list.
            Text("#" + e.Rank.ToString(CultureInfo.InvariantCulture), new Vector2(p.X + 28 * s, ty), size, Ink);
            Text(e.Player, new Vector2(p.X + 100 * s, ty), size, Ink);
            Text(LeaderboardOverlayState.FormatTime(e.Score), new Vector2(p.X + p.Width - 28 * s, ty), size, Ink, 1);
        }
        var last = board.RowRect(Lines - 1, Lines);
        var mine = row.PlayerRank is { } rank ? $"Your rank: #{rank}" : "You have no verified time on this board yet";
        Text(mine, new Vector2(p.X + p.Width / 2, last.Y + (last.Height - size) / 2), size * 0.9f, new RColor(90, 100, 120, 255), 0.5f);
    }
}
