namespace Tavlora.Core.Account;

/// <summary>How the account signed in; stored by member name ("Annonymous" as it has always been spelt).</summary>
public enum LoggedMethod
{
    Annonymous = 0,
    Facebook = 1,
    Google = 2,
    Apple = 3,
    Email = 4,
}
