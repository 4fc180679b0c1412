namespace DevServer.Game;

/// <summary>What the game logic needs of one client connection, whatever the transport.</summary>
public interface IGamePeer
{
    void Send(byte[] data);

    /// <summary>Sends the bytes one at a time, each in its own write, segment or message fragment.</summary>
    void SendSlow(byte[] data);

    /// <summary>A text message where the transport has them; ignored elsewhere.</summary>
    void SendText(string text);

    /// <summary>A bare datagram outside the reliable stream where the transport has one; ignored elsewhere.</summary>
    void SendDatagram(byte[] data);

    void Close();
}
