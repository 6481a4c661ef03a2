using Zandori.Tree.Server.Auth;

namespace Zandori.Tree.Server.Hosting;

/// <summary>
/// Accepts tokens of the form <c>test:&lt;uid&gt;</c> (and <c>test-operator:&lt;uid&gt;</c> for an operator) without any
/// signature. For tests and local development only: a production host never installs it unless told to explicitly.
/// </summary>
public sealed class TestTokenVerifier : IIdTokenVerifier
{
    private const string PREFIX = "test:";
    private const string OPERATOR_PREFIX = "test-operator:";

    /// <inheritdoc/>
    public AuthIdentity? Verify(string idToken)
    {
        if (idToken.StartsWith(OPERATOR_PREFIX, StringComparison.Ordinal) && idToken.Length > OPERATOR_PREFIX.Length)
        {
            return new AuthIdentity(idToken[OPERATOR_PREFIX.Length..], null, "operator", IsOperator: true);
        }

        if (idToken.StartsWith(PREFIX, StringComparison.Ordinal) && idToken.Length > PREFIX.Length)
        {
            return new AuthIdentity(idToken[PREFIX.Length..], null, "password");
        }

        return null;
    }
}
