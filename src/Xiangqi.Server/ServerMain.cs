/*
 * Ignores its arguments and returns exit code 0, starting nothing.
 */
namespace Xiangqi.Server;

public static class ServerMain
{
    public static int Main(string[] args) => 0;
}
