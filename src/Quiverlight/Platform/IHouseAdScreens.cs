namespace Quiverlight.Platform;

/// <summary>What the house advertising service draws with: the game's own dialogs and cards.</summary>
public interface IHouseAdScreens
{
    /// <summary>A play is under way (countdown, wait, target, a versus round): no full-screen card now.</summary>
    bool IsPlayInProgress { get; }

    /// <summary>A full-screen card is on screen.</summary>
    bool IsFullScreenOpen { get; }

    /// <summary>Shows the consent dialog; <paramref name="onChoice"/> gets the answer. False when it cannot be shown.</summary>
    bool ShowConsent(bool? current, Action<bool> onChoice);

    /// <summary>Puts the offer of index <paramref name="offer"/> into the bottom strip. False when there is no strip.</summary>
    bool PlaceBanner(int offer);

    void SetBannerVisible(bool visible);
    void RemoveBanner();

    /// <summary>Shows a full-screen card for offer <paramref name="offer"/>; <paramref name="onClosed"/> runs when the player closes it.</summary>
    bool ShowFullScreen(HouseAdKind kind, int offer, Action onClosed);
}

public enum HouseAdKind { Interstitial, AppOpen }

/// <summary>The dialog of the desktop review flow.</summary>
public interface IReviewPrompt
{
    /// <summary>Shows the prompt; <paramref name="onClosed"/> gets true when the player chose to rate. False when it cannot be shown.</summary>
    bool Show(Action<bool> onClosed);
}
