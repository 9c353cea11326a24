CREATE TABLE cluster_versions (
    cluster_id TEXT NOT NULL PRIMARY KEY,
    version BIGINT NOT NULL
);

CREATE TABLE cluster_members (
    cluster_id TEXT NOT NULL,
    address TEXT NOT NULL,
    status BIGINT NOT NULL,
    proxy_port BIGINT NOT NULL,
    host_name TEXT NOT NULL,
    silo_name TEXT NOT NULL,
    role_name TEXT NOT NULL,
    update_zone BIGINT NOT NULL,
    fault_zone BIGINT NOT NULL,
    start_time BIGINT NOT NULL,
    i_am_alive BIGINT NOT NULL,
    suspect_times TEXT NOT NULL,
    etag BIGINT NOT NULL,
    PRIMARY KEY (cluster_id, address)
);
