/*
 * Checks which key pack signs with when no --key is given: the one named by the environment
 * variable, or none, which must be refused. The publisher runs inside the test process and sees
 * the variable as the tests set it, so its earlier value is saved before each test and put back by
 * Dispose.
 */
using System.Security.Cryptography;

namespace Tebrin.Publish.Tests;

// The only tests that pack without --key, so the environment variable they set reaches no other test.
public sealed class SigningKeySourceTests : IDisposable
{
    private readonly Publisher publisher = new();
    private readonly string? saved = Environment.GetEnvironmentVariable(Keys.SigningKeyVariable);

    public void Dispose()
    {
        // A null value removes the variable, so one that was unset before ends unset.
        Environment.SetEnvironmentVariable(Keys.SigningKeyVariable, saved);
        publisher.Dispose();
    }

    /// <summary>
    /// An empty array is not null, so Pack adds no key option at all. Passing null would bring in
    /// the development key.
    /// </summary>
    private RunResult PackWithoutKeyOption() => publisher.Pack(keyOptions: []);

    [Fact]
    public void Pack_without_any_key_refuses_in_one_line_naming_the_development_key_and_writes_nothing()
    {
        Environment.SetEnvironmentVariable(Keys.SigningKeyVariable, null);
        RunResult result = PackWithoutKeyOption();

        Assert.Equal(2, result.Code);
        string error = Assert.Single(result.ErrLines);
        Assert.StartsWith($"error: no signing key: pass --key PATH or set {Keys.SigningKeyVariable}", error);
        // The hint is typed from a checkout's root, so it names the key as the repository holds it.
        string hinted = System.Text.RegularExpressions.Regex.Match(error, @"--key (\S+)\)$").Groups[1].Value;
        Assert.Equal(File.ReadAllText(Signer.DevelopmentPrivateKeyFile), File.ReadAllText(Path.Combine(Publisher.RepoRoot(), hinted)));
        // The refusal must come before the output folder is made.
        Assert.False(Directory.Exists(publisher.Root));
    }

    [Fact]
    public void Pack_without_a_key_option_signs_with_the_key_the_environment_names()
    {
        Assert.Equal(0, Publisher.Run("keygen", "--out", publisher.At("release")).Code);
        Environment.SetEnvironmentVariable(Keys.SigningKeyVariable, publisher.At("release/signing.private.pem"));

        RunResult result = PackWithoutKeyOption();

        Assert.Equal(0, result.Code);
        Assert.Equal("", result.Err);
        Assert.Equal(0, Publisher.Run("verify", publisher.Root, "--key", publisher.At("release/signing.public.pem")).Code);
        // Failing under the development key proves that the new pair's key was used and not a
        // fallback.
        Assert.Equal(1, Publisher.Run("verify", publisher.Root, "--key", Signer.DevelopmentPublicKeyFile).Code);
    }
}
