using System.Data.Common;
using System.Globalization;

namespace App;

public static partial class DBConnectionManager
{
    /// <summary>The kit query's text in a language.</summary>
    internal static string KitQueryText(eLanguage inLanguage)
    {
        string code = inLanguage.ToString();
        return "SELECT ID,Image_url,Video_url,Name_" + code + " FROM Kit";
    }

    /// <summary>The document query's text in a language.</summary>
    internal static string DocumentQueryText(eLanguage inLanguage)
    {
        string code = inLanguage.ToString();
        return "SELECT ID,ParentKitID,Category_" + code + ",Name_" + code
               + ",IgnoreCoverPageCount,NumberOfPages,LinkedURL,Description_" + code + " FROM Document";
    }

    /// <summary>
    /// All kits in the current language, in database order. Blocks; runs on a worker thread. A database
    /// error is logged and gives the rows read so far with <see cref="ConnectionEstablished"/> false.
    /// </summary>
    public static List<KitInfo> RefreshKitInfoFromDB()
    {
        var kits = new List<KitInfo>();
        lock (s_queryGate)
        {
            // Read once: the text and the column names must name the same language.
            eLanguage language = LanguageData.CurrentLanguage;
            string code = language.ToString();
            RunQuery(KitQueryText(language), reader =>
            {
                int id = reader.GetOrdinal("ID");
                int name = reader.GetOrdinal("Name_" + code);
                int image = reader.GetOrdinal("Image_url");
                int video = reader.GetOrdinal("Video_url");
                while (reader.Read())
                {
                    var kit = new KitInfo
                    {
                        ID = ReadText(reader, id),
                        Name = ReadText(reader, name),
                        Image_URL = ReadText(reader, image),
                        Video_URL = ReadText(reader, video),
                    };
                    if (IsUsableRecord(kit))
                        kits.Add(kit);
                }
            });
        }
        return kits;
    }

    /// <summary>
    /// All documents in the current language, in database order. Blocks; runs on a worker thread. A
    /// database error, or a result whose IgnoreCoverPageCount or NumberOfPages column is declared with
    /// another type than bit and int, is logged and gives the rows read so far with
    /// <see cref="ConnectionEstablished"/> false. A single row without a boolean IgnoreCoverPageCount and a
    /// 32-bit NumberOfPages (NULL, or another type where the database types values per row) is left out
    /// with one warning naming its ID; the other rows are kept.
    /// </summary>
    public static List<DocumentInfo> RefreshDocumentInfoFromDB()
    {
        var documents = new List<DocumentInfo>();
        lock (s_queryGate)
        {
            // Read once: the text and the column names must name the same language.
            eLanguage language = LanguageData.CurrentLanguage;
            string code = language.ToString();
            RunQuery(DocumentQueryText(language), reader =>
            {
                bool sqlite = CatalogueDatabase.IsSqlite(reader);
                int id = reader.GetOrdinal("ID");
                int parent = reader.GetOrdinal("ParentKitID");
                int category = reader.GetOrdinal("Category_" + code);
                int name = reader.GetOrdinal("Name_" + code);
                int description = reader.GetOrdinal("Description_" + code);
                int ignoreCover = reader.GetOrdinal("IgnoreCoverPageCount");
                int pages = reader.GetOrdinal("NumberOfPages");
                int url = reader.GetOrdinal("LinkedURL");
                // A server declares one type per column for every row: a wrong one is the schema's fault and
                // would leave out every row, so it fails the query instead (the cache keeps the last catalogue).
                if (!sqlite)
                {
                    CheckColumnType(reader, ignoreCover, typeof(bool), "bit");
                    CheckColumnType(reader, pages, typeof(int), "int");
                }
                var problems = new List<string>(2);
                while (reader.Read())
                {
                    var document = new DocumentInfo
                    {
                        ID = ReadText(reader, id),
                        ParentKitID = ReadText(reader, parent),
                        AgeCategory = ReadText(reader, category),
                        Name = ReadText(reader, name),
                        Description = ReadText(reader, description),
                    };
                    problems.Clear();
                    if (StoragePaths.PlainNameProblem(document.ID) is { } idProblem)
                        problems.Add(idProblem);
                    document.IgnoreCoverPageCount = ReadBoolean(reader, ignoreCover, sqlite, problems);
                    document.NumberOfPages = ReadInt32(reader, pages, sqlite, problems);
                    document.URL = ReadText(reader, url);
                    if (problems.Count > 0)
                    {
                        WarnLeftOut(document, string.Join(" and ", problems));
                        continue;
                    }
                    documents.Add(document);
                }
            });
        }
        return documents;
    }

    /// <summary>
    /// Whether a record read from the database or a cache file may enter the catalogue: a document's ID
    /// must be a plain name, since it becomes part of file names and remote paths. A kit's ID becomes no
    /// path (its picture is kept under a hash of its address); it is only compared with its documents'
    /// ParentKitID, so every kit may enter. A record that may not is named in one warning.
    /// </summary>
    internal static bool IsUsableRecord(object inRecord)
    {
        if (inRecord is not DocumentInfo document || StoragePaths.PlainNameProblem(document.ID) is not { } problem)
            return true;
        WarnLeftOut(document, problem);
        return false;
    }

    // One warning per row left out, in the words every such row gets.
    static void WarnLeftOut(DocumentInfo inDocument, string inProblems) =>
        Platform.Log.Warning("The document \"" + StoragePaths.ForLog(inDocument.ID) + "\" is left out of the catalogue: " + inProblems);

    // The steps every catalogue query shares: command with its timeout, open, read, flag, close.
    static void RunQuery(string inQueryText, Action<DbDataReader> inReadRows)
    {
        DbConnection? connection = ConnectionString;
        if (connection == null)
        {
            Platform.Log.Error("The catalogue query could not run: no database connection is configured");
            ConnectionEstablished = false;
            return;
        }
        // The whole query's deadline: past it the connection is broken off from a timer, which ends whatever
        // wait the query is in (the login, the command, a row that comes a byte at a time) with an error.
        using var deadline = new QueryDeadline(connection, Settings.QueryDeadline);
        try
        {
            using DbCommand command = connection.CreateCommand();
            command.CommandText = inQueryText;
            command.CommandTimeout = Settings.CommandTimeout;
            connection.Open();
            using (DbDataReader reader = command.ExecuteReader())
                inReadRows(reader);
            deadline.Finish();
            ConnectionEstablished = true;
        }
        catch (Exception e) when (deadline.Finish() && e is not InvalidCatalogueColumnException)
        {
            Platform.Log.Error("The catalogue query took longer than its deadline of " + Settings.QueryDeadline.ToString(CultureInfo.InvariantCulture)
                + " seconds and was stopped: " + e);
            ConnectionEstablished = false;
        }
        catch (DbException e)
        {
            Platform.Log.Error(e.ToString());
            ConnectionEstablished = false;
        }
        catch (InvalidOperationException e)
        {
            // The SQL Server client reports a reply it cannot read (a broken stream) this way, not as a database
            // error; the query has failed all the same, and the flag must not tell of an earlier success.
            Platform.Log.Error(e.ToString());
            ConnectionEstablished = false;
        }
        catch (InvalidCatalogueColumnException e)
        {
            Platform.Log.Error(e.Message);
            ConnectionEstablished = false;
        }
        finally
        {
            deadline.Finish();
            connection.Close();
        }
    }

    /// <summary>
    /// Breaks a query's connection off once its deadline passes, unless the query finished first.
    /// <see cref="Finish"/> tells, once the query has ended one way or the other, whether the deadline had
    /// passed, and makes sure the timer does nothing afterwards.
    /// </summary>
    sealed class QueryDeadline : IDisposable
    {
        readonly object _gate = new();
        readonly DbConnection _connection;
        readonly Timer _timer;
        bool _finished;
        bool _passed;

        public QueryDeadline(DbConnection inConnection, int inSeconds)
        {
            _connection = inConnection;
            _timer = new Timer(_ => Pass(), null, TimeSpan.FromSeconds(inSeconds), Timeout.InfiniteTimeSpan);
        }

        void Pass()
        {
            lock (_gate)
            {
                if (_finished)
                    return;
                _passed = true;
                CatalogueDatabase.BreakOff(_connection);
            }
        }

        /// <summary>Ends the watch; whether the deadline had passed before.</summary>
        public bool Finish()
        {
            lock (_gate)
            {
                _finished = true;
                _timer.Dispose();
                return _passed;
            }
        }

        public void Dispose() => Finish();
    }

    // A text column may hold any type; its value is taken as text, and NULL gives "".
    static string ReadText(DbDataReader inReader, int inOrdinal)
    {
        if (inReader.IsDBNull(inOrdinal))
            return "";
        object value = inReader.GetValue(inOrdinal);
        return value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
    }

    static void CheckColumnType(DbDataReader inReader, int inOrdinal, Type inExpected, string inSqlType)
    {
        Type declared = inReader.GetFieldType(inOrdinal);
        if (declared != inExpected)
        {
            throw new InvalidCatalogueColumnException("The document query is rejected: its column " + inReader.GetName(inOrdinal)
                + " is of type " + inReader.GetDataTypeName(inOrdinal) + ", not " + inSqlType);
        }
    }

    // A bit column; SQLite keeps booleans as the integers 0 and 1.
    static bool ReadBoolean(DbDataReader inReader, int inOrdinal, bool inSqlite, List<string> outProblems)
    {
        object value = inReader.GetValue(inOrdinal);
        switch (value)
        {
            case bool flag:
                return flag;
            case long number when inSqlite && (number == 0 || number == 1):
                return number == 1;
            default:
                outProblems.Add("IgnoreCoverPageCount is " + Describe(value) + ", not a boolean");
                return false;
        }
    }

    // An int column; SQLite hands every integer over as 64-bit.
    static int ReadInt32(DbDataReader inReader, int inOrdinal, bool inSqlite, List<string> outProblems)
    {
        object value = inReader.GetValue(inOrdinal);
        switch (value)
        {
            case int number:
                return number;
            case long number when inSqlite && number >= int.MinValue && number <= int.MaxValue:
                return (int)number;
            default:
                outProblems.Add("NumberOfPages is " + Describe(value) + ", not a 32-bit integer");
                return 0;
        }
    }

    static string Describe(object inValue)
    {
        return inValue is DBNull ? "NULL" : "of type " + inValue.GetType().Name;
    }

    /// <summary>A result whose columns are not of the types the app needs; the whole query is rejected.</summary>
    sealed class InvalidCatalogueColumnException : Exception
    {
        public InvalidCatalogueColumnException(string inMessage)
            : base(inMessage)
        {
        }
    }
}
