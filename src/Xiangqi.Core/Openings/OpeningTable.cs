namespace Xiangqi.Core.Openings;

/// <summary>
/// The openings the game names, each by its moves in Chinese notation from the start (red first), as players
/// play and name them: the first moves (中炮, 仙人指路, 飞相局, 起马局, 士角炮, 过宫炮), the defences against the
/// central cannon (屏风马, 反宫马, 单提马, 三步虎, 顺炮, 列炮) and the main lines under them. A line is written
/// from red's right side (炮二平五); its mirror, from the left (炮八平五), is the same opening.
/// </summary>
internal static class OpeningTable
{
    /// <summary>The moves of the central cannon against the screen horses with the chariots out and the seventh soldiers met: 过河车's start.</summary>
    private const string ScreenHorsesSevenSoldiers = "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 兵七进一 卒７进１";

    public static readonly IReadOnlyList<(string Name, string Moves)> Lines =
    [
        ("中炮", "炮二平五"),
        ("仙人指路", "兵七进一"),
        ("飞相局", "相三进五"),
        ("起马局", "马二进三"),
        ("士角炮", "炮二平四"),
        ("过宫炮", "炮二平六"),

        // The central cannon met by a central cannon: from the same side (顺炮) or the other (列炮).
        ("顺炮", "炮二平五 炮８平５"),
        ("顺炮直车对横车", "炮二平五 炮８平５ 马二进三 马８进７ 车一平二 车９进１"),
        ("顺炮直车对缓开车", "炮二平五 炮８平５ 马二进三 马８进７ 车一平二 马２进３"),
        ("顺炮横车对直车", "炮二平五 炮８平５ 马二进三 马８进７ 车一进一 车９平８"),
        ("列炮", "炮二平五 炮２平５"),

        // The screen horses (屏风马) and the lines of the central cannon against them.
        ("中炮对屏风马", "炮二平五 马８进７ 马二进三 马２进３"),
        ("中炮直车对屏风马", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３"),
        ("中炮巡河炮对屏风马", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 炮八进二"),
        ("中炮进七兵对屏风马", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 兵七进一"),
        ("中炮过河车对屏风马", ScreenHorsesSevenSoldiers + " 车二进六"),
        ("中炮过河车对屏风马平炮兑车", ScreenHorsesSevenSoldiers + " 车二进六 炮８平９"),
        ("中炮过河车对屏风马左马盘河", ScreenHorsesSevenSoldiers + " 车二进六 马７进６"),
        ("五六炮对屏风马", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 炮八平六"),
        ("五七炮", "炮二平五 马８进７ 马二进三 马２进３ 炮八平七"),
        ("五七炮对屏风马进3卒", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 马八进九 卒３进１ 炮八平七"),
        ("五七炮对屏风马进7卒", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 马八进九 卒７进１ 炮八平七"),
        ("五八炮", "炮二平五 马８进７ 马二进三 马２进３ 马八进九 车９平８ 车九平八"),
        ("五八炮对屏风马", "炮二平五 马８进７ 马二进三 车９平８ 车一平二 马２进３ 马八进九 卒７进１ 车九平八"),

        // The other defences: the reverse palace horse (a cannon on the advisor's file between the horses), one
        // horse to the edge (单提马), the three steps of the tiger (horse, cannon to the edge, chariot).
        ("反宫马", "炮二平五 马２进３ 马二进三 炮８平６"),
        ("中炮对反宫马", "炮二平五 马２进３ 马二进三 炮８平６ 车一平二 马８进７"),
        ("五六炮对反宫马", "炮二平五 马２进３ 马二进三 炮８平６ 车一平二 马８进７ 炮八平六"),
        ("五七炮对反宫马", "炮二平五 马２进３ 马二进三 炮８平６ 车一平二 马８进７ 马八进九 车９平８ 炮八平七"),
        ("单提马", "炮二平五 马２进３ 马二进三 马８进９"),
        ("中炮对三步虎", "炮二平五 马８进７ 马二进三 炮８平９ 车一平二 车９平８"),

        // The soldier's opening (仙人指路) and its answers.
        ("仙人指路对卒底炮", "兵七进一 炮２平３"),
        ("仙人指路转左中炮对卒底炮", "兵七进一 炮２平３ 炮八平五"),
        ("仙人指路对中炮", "兵七进一 炮８平５"),
        ("仙人指路对中炮", "兵七进一 炮２平５"),
        ("仙人指路对飞象", "兵七进一 象３进５"),
        ("仙人指路对飞象", "兵七进一 象７进５"),
        ("对兵局", "兵七进一 卒７进１"),

        // The elephant's and the horse's openings.
        ("飞相局对进7卒", "相三进五 卒７进１"),
        ("飞相局对士角炮", "相三进五 炮８平６"),
        ("起马对挺卒", "马二进三 卒７进１"),
    ];
}
