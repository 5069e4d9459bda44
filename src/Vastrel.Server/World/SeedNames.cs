/*
 * Supplies the name and country pairs from which WorldSeeder plans its heroes: a table grouped by
 * country, flattened by All, then shuffled there with a fixed seed and dealt out one pair per
 * hero.
 */
namespace Vastrel.Server.World;

/// <summary>
/// Names of the computer-run heroes: eight for each country of the game's sixteen languages, in
/// that language's script, so rankings and friend lists look like a real mixed crowd.
/// </summary>
static class SeedNames
{
    /// <summary>
    /// The 16 × 8 = 128 names exactly fill the seeder's leagues (40 + 32 + 26 + 18 + 12); with
    /// fewer, the top league comes out short. Names must stay distinct under TextRules.NicknameKey,
    /// since seeding throws when a hero's insert is refused. Reordering entries changes which hero
    /// gets which name.
    /// </summary>
    static readonly (string Country, string[] Names)[] ByCountry =
    [
        ("KR", ["검은늑대", "하늘검객", "김민준", "불꽃주먹", "달빛기사", "이서연", "철벽수호자", "번개"]),
        ("JP", ["さくら", "侍ケンジ", "月影", "ユキ丸", "風の剣士", "竜之介", "ハルカ", "黒猫忍者"]),
        ("CN", ["李明", "王芳", "龙战士", "天下无双", "张伟", "剑心", "火凤凰", "铁拳"]),
        ("TW", ["陳小華", "林志豪", "夜叉", "白虎", "黃金戰神", "劉小雨", "雷霆", "月光騎士"]),
        ("TH", ["สมชาย", "นักรบไทย", "มาลี", "สิงห์ทอง", "ฟ้าใส", "ดาบเพลิง", "อนันต์", "เสือดำ"]),
        ("RU", ["Иван", "Ольга", "Медведь", "Дмитрий_77", "Снежана", "Волк", "Сокол", "Катюша"]),
        ("IN", ["अर्जुन", "प्रिया", "राजा", "वीर", "शक्ति", "Rohit_K", "अनन्या", "Vikram"]),
        ("VN", ["Trần Minh", "Hùng Dũng", "Lan Anh", "Rồng Vàng", "Phượng", "Tuấn_99", "Bảo Long", "Thu Hà"]),
        ("TR", ["Çağlar", "Ayşe", "Kurtoğlu", "Yıldırım", "Emre_34", "Şahin", "Deniz", "Kılıç"]),
        ("DE", ["Jürgen", "Eisenfaust", "Lena_M", "Drachentöter", "Stefan", "Wölfin", "Greta", "Donnerschlag"]),
        ("ES", ["Iñigo", "Lucía", "ElToro", "Mateo_10", "Carmen", "Espadachín", "Sofía", "Diego"]),
        ("FR", ["Élodie", "Chevalier", "Lucien", "Camille", "Le_Loup", "Hélène", "Mathis", "Aurore"]),
        ("IT", ["Giulia", "Lupo_Nero", "Marco", "Francesca", "Leone", "Chiara", "Alessio", "Gladiatore"]),
        ("BR", ["João", "Ana_Clara", "Tubarão", "Luana", "Guerreiro", "Rafa_BR", "Beatriz", "Onça"]),
        ("ID", ["Budi", "Siti", "Garuda", "Putri", "Harimau", "Agus_88", "Dewi", "Rajawali"]),
        ("US", ["IronWolf", "ShadowBlade", "Jake_99", "Emily", "StormRider", "NightHawk", "Lily", "Maverick"]),
    ];

    /// <summary>
    /// Yields pairs in table order, so the ninth is the first JP name. Each enumeration walks the
    /// table afresh; the seeder shuffles its own list copy, leaving the table untouched.
    /// </summary>
    public static IEnumerable<(string Name, string Country)> All =>
        ByCountry.SelectMany(c => c.Names.Select(n => (n, c.Country)));
}
