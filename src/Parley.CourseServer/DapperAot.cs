// Every query's parameters and rows are bound by generated code, none emitted at run time.
[module: Dapper.DapperAot]
