/// <summary>
/// The nicknames the title screen's dice button picks from: one literal list, separated by commas, as the title
/// screen splits it.
/// </summary>
public static class RandomNames
{
    public const string List = "行雁书,赴情深,染陌言,墨雨轩,青丝乱,西江月,饮晚风,别两难,玻璃心,琉璃碎,悦君兮,云光暖,红颜悴,渡余生,梦破碎,青衫渡,寻欢客,长恨歌,若如初,江晚吟,萌哒哒,初相识,枕花眠,薄情辞,不将就";
}
