namespace Xiangqi.Server.Hosting;

public static class ServerMain
{
    public static int Main(string[] args) => 0;
}
