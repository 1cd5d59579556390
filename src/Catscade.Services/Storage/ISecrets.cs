namespace Catscade.Services.Storage;

/// <summary>Where the signing keys and the operator credential are kept, readable only by the services.</summary>
internal interface ISecrets
{
    /// <summary>The secret called <paramref name="name"/>, made by <paramref name="create"/> the first time; every instance gets the same.</summary>
    string ReadOrCreate(string name, Func<string> create);
}
