namespace Vizovudive.AppMenu;

/// <summary>
/// Gives the authorised request forms the player's Basic header. The session hub on the menu root implements it;
/// the request layer looks for it on its own object when an authorised request starts.
/// </summary>
public interface IAuthorizationHeaderSource
{
    /// <summary>The header value ("Basic ..."), or null or empty text when no player is signed in.</summary>
    string? GenerateAuthorizationHeader();
}
