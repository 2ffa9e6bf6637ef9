using System.Security.Cryptography;

namespace Tebrin.Publish.Tests;

// The only tests that pack without --key, so the environment variable they set reaches no other test.
public sealed class SigningKeySourceTests : IDisposable
{
    private readonly Publisher publisher = new();
    private readonly string? saved = Environment.GetEnvironmentVariable(Keys.SigningKeyVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Keys.SigningKeyVariable, saved);
        publisher.Dispose();
    }

    private RunResult PackWithoutKeyOption() => publisher.Pack(keyOptions: []);

    [Fact]
    public void Pack_without_a_key_signs_with_the_development_key_and_warns_once_without_printing_it()
    {
        Environment.SetEnvironmentVariable(Keys.SigningKeyVariable, null);
        RunResult result = PackWithoutKeyOption();

        Assert.Equal(0, result.Code);
        string warning = Assert.Single(result.ErrLines);
        Assert.StartsWith("warning: a development-only key signed this build", warning);
        Assert.Contains(Publisher.DevPrivateKey, warning);
        Assert.DoesNotContain("PRIVATE KEY", result.Out + result.Err);
        Assert.Equal(0, Publisher.Run("verify", publisher.Root, "--key", Publisher.DevPublicKey).Code);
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
        Assert.Equal(1, Publisher.Run("verify", publisher.Root, "--key", Publisher.DevPublicKey).Code);
    }
}
