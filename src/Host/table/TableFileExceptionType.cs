namespace Hexcore.Table;

public enum TableFileExceptionType
{
    DuplicatedKey = 0,
    HeadLineNull = 1,
    MetaLineNull = 2,
    NotFoundHeader = 3,
    NotFoundGetMethod = 4,
    NotFoundPrimaryKey = 5,
    NotFoundRow = 6,
}
