/*
 * Checks that a connection fails when either side rejects the other's certificate: no callback
 * code arrives, one box is shown and the account gets no vid.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Gravelmoor.Tests.Battle.Engine;

namespace Gravelmoor.Game.Tests.Network;

public sealed class CertificateTests
{
    [Fact]
    public void A_client_without_the_certificate_is_refused_by_the_server()
    {
        using var scene = new ClientScene(withCertificate: false);

        Assert.Empty(scene.Send(PacketType.Connect, new ConnectContent()));

        Assert.Single(scene.BoxTexts());
        Assert.Equal("", scene.Account.loginData.vid);
    }

    [Fact]
    public void A_server_certificate_from_another_CA_is_refused_by_the_client()
    {
        (var otherCa, var issued) = DevCertificates.CreatePair("Other CA", "localhost", server: true);
        // The scene trusts only the other CA's root, so the server's certificate does not chain to
        // it. Nested using blocks dispose the scene before the certificates.
        using (otherCa)
        using (issued)
        using (var scene = new ClientScene(trustedRoot: otherCa))
        {
            Assert.Empty(scene.Send(PacketType.Connect, new ConnectContent()));

            string text = Assert.Single(scene.BoxTexts());
            Assert.NotEqual(ClientScene.Popup(PopupText.NetworkError), text);
            Assert.Equal("", scene.Account.loginData.vid);
        }
    }
}
