namespace TarvelSDKSlim;

/// <summary>
/// The project's object tags; an entry matches an object whose tag text is the entry's name. This game declares
/// none, so an entry set by number matches a tag written as that number.
/// </summary>
public enum eTags
{
}
