namespace Catscade.Platform;

/// <summary>A Google credential: the ID token of a signed-in game-services player.</summary>
public sealed record GoogleCredential(string IdToken)
{
    public static GoogleCredential GetCredential(string idToken) => new(idToken);

    // The token is a secret: a record's generated text would print it.
    public override string ToString() => "GoogleCredential";
}
