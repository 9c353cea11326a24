CREATE TABLE cluster_versions (
    cluster_id TEXT NOT NULL PRIMARY KEY,
    version INTEGER NOT NULL
);

CREATE TABLE cluster_members (
    cluster_id TEXT NOT NULL,
    address TEXT NOT NULL,
    status INTEGER NOT NULL,
    proxy_port INTEGER NOT NULL,
    host_name TEXT NOT NULL,
    silo_name TEXT NOT NULL,
    role_name TEXT NOT NULL,
    update_zone INTEGER NOT NULL,
    fault_zone INTEGER NOT NULL,
    start_time INTEGER NOT NULL,
    i_am_alive INTEGER NOT NULL,
    suspect_times TEXT NOT NULL,
    etag INTEGER NOT NULL,
    PRIMARY KEY (cluster_id, address)
);
